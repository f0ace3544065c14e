using System.Globalization;
using Pellix.Tumblex;

/// <summary>Paints white the bricks under <see cref="ModelParent"/> that the storey analysis finds unsupported, to check it by eye.</summary>
public sealed class TestAlgrithm : Component
{
    public SceneNode? ModelParent;

    protected override void Start()
    {
        Log.Info("startTime:" + Time.GameTime.ToString(CultureInfo.InvariantCulture));
        // Logs "endTime:" itself when it is done.
        var unsupported = Calculation.Instance.FindUnstickys2([.. ModelParent!.Children]);
        foreach (var brick in unsupported)
        {
            // A copy, so the bricks sharing the material keep their colour.
            if (brick.GetComponent<MeshRenderer>() is { Material: { } material } renderer)
            {
                var white = material.Copy();
                white.Color = Rgba.White;
                renderer.Material = white;
            }
        }
    }
}

using System.Globalization;

namespace Pellix.Tumblex.Test;

/// <summary>A minimal viewer: builds the fixed model "Apple" at once, shaded from green at the ground to red at its top.</summary>
public class CreateModel : Component
{
    private const string ModelPath = "Apple";

    /// <summary>The shape file's bricks, centre and size.</summary>
    public class JsonData
    {
        public int[]? Blocks;
        public Vec3 Center;
        public Vec3 Size;
    }

    protected override void Start()
    {
        JsonData data;
        try
        {
            data = Scene.Resources.LoadJson<JsonData>(ModelPath);
        }
        catch (ResourceException e)
        {
            Log.Error(e.Message);
            return;
        }
        var material = new Material("Lit/DiffuseWithGradientColor");
        material.SetVector("_TopColor", new Vector4(1, 0, 0, 1));
        material.SetVector("_BottomColor", new Vector4(0, 1, 0, 0));
        material.SetFloat("_TopPosY", data.Size.Y);
        material.SetFloat("_BottomPosY", 0);
        var blocks = data.Blocks ?? [];
        // A trailing partial triple is no brick.
        for (var k = 0; k + 2 < blocks.Length; k += 3)
        {
            var brick = Node.CreateChild("Brick_" + k.ToString(CultureInfo.InvariantCulture));
            brick.LocalPosition = new Vec3(blocks[k], blocks[k + 1], blocks[k + 2]);
            brick.LocalScale = Vec3.One;
            brick.AddComponent<MeshRenderer>().Material = material;
        }
    }
}

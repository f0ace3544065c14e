namespace Pellix.Tumblex;

/// <summary>The shape list "shapes/_names": shape file names in play order, three per big level.</summary>
public class ModelShape
{
    public string[]? ShapeNames;
}

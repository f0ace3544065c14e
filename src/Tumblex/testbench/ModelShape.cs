namespace Pellix.Tumblex.Test;

/// <summary>The shape list "shapes/_names" as the benches read it.</summary>
public class ModelShape
{
    public string[]? ShapeNames;
}

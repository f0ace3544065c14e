/// <summary>Process-wide helpers shared by the destruction calculation.</summary>
public sealed class PellixTools
{
    private static PellixTools? _instance;

    public static PellixTools Instance => _instance ??= new PellixTools();

    /// <summary>True when the list is present and holds at least one element — the go-ahead to walk it.</summary>
    public bool IsListNullOrEmpty<T>(IReadOnlyCollection<T>? list) => list is { Count: > 0 };
}

namespace CoreFoundation.Helpers;

/// <summary>One step of a parsed member path: a member by name, or an element by index.</summary>
public readonly record struct PathSegment(string Name, bool IsArray, int Index)
{
    public static PathSegment Member(string name) => new(name, false, -1);
    public static PathSegment Element(int index) => new(string.Empty, true, index);

    public override string ToString() => IsArray ? $"[{Index}]" : Name;
}

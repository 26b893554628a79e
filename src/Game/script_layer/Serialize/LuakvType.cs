namespace LuaLib;

/// <summary>The kind of a key or value in a table blob record (bits 1-3 of the header for values).</summary>
public enum LuakvType
{
    NULL = -1,
    String = 0,
    Integer = 1,
    Number = 2,
    Boolean = 3,
    /// <summary>A blob buffer (<see cref="TBinaryData"/>) held as a value.</summary>
    Array = 4,
    Table = 5,
}

namespace LuaLib;

/// <summary>
/// The one rule by which a Lua number becomes a signed 32-bit integer (the bit library, the table blob):
/// truncation toward zero; beyond the range, the nearest end of it; NaN gives 0; positive infinity gives
/// int.MinValue, as the game's stored data and scripts expect.
/// </summary>
public static class Int32Convert
{
    public static int FromNumber(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (double.IsPositiveInfinity(value)) return int.MinValue;
        if (value >= 2147483648.0) return int.MaxValue;
        if (value <= -2147483649.0) return int.MinValue;
        return (int)value;
    }
}

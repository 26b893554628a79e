/*
 * Pins how Int32Convert.FromNumber turns a double into an int: it truncates toward zero and clamps
 * finite values to the int range.
 */
using LuaLib;

namespace Game.Tests.script_layer.LuaLib;

public class Int32ConvertTests
{
    /// <summary>
    /// Infinity is not clamped by sign: both infinities give -2147483648, while the finite 1e300
    /// gives 2147483647. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.9, 1)]
    [InlineData(-1.9, -1)]
    [InlineData(-0.5, 0)]
    [InlineData(2147483647.0, 2147483647)]
    [InlineData(2147483647.9, 2147483647)]
    [InlineData(2147483648.0, 2147483647)]           // 2^31: the upper end
    [InlineData(1e300, 2147483647)]
    [InlineData(-2147483648.0, -2147483648)]         // -2^31 is in range
    [InlineData(-2147483648.9, -2147483648)]
    [InlineData(-2147483649.0, -2147483648)]
    [InlineData(-1e300, -2147483648)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, -2147483648)]
    [InlineData(double.NegativeInfinity, -2147483648)]
    public void NumberToInt32(double value, int expected) => Assert.Equal(expected, Int32Convert.FromNumber(value));
}

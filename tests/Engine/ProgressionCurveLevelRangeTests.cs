/*
 * Checks that levels beyond the outermost keys, set at -1e9 and 1e9, take the end keys' values;
 * int.MinValue wrapped round to the top would give 9 instead of 7.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class ProgressionCurveLevelRangeTests
{
    [Theory]
    [InlineData(int.MinValue, 7)]
    [InlineData(int.MaxValue, 9)]
    [InlineData(5, 8)]
    public void Levels_at_the_ends_of_the_int_range_do_not_wrap_around(int level, int expected)
    {
        var curve = new ProgressionCurve
        {
            LevelSpan = 1,
            PeakValueText = "1",
            CurveShape = new KeyedCurve(new CurveKey(-1e9f, 7), new CurveKey(5, 8), new CurveKey(1e9f, 9)),
        };
        Assert.Equal(new System.Numerics.BigInteger(expected), curve.ValueForLevel(level));
    }
}

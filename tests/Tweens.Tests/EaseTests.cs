using Engine;

namespace Tweens.Tests;

public class EaseTests
{
    static IEnumerable<Ease> All => Enum.GetValues<Ease>().Where(e => e is not Ease.Unset and not Ease.Curve);

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in All)
        {
            Assert.True(MathF.Abs(EaseMath.Evaluate(e, 0f)) < 1e-4f, $"{e} at 0");
            Assert.True(MathF.Abs(EaseMath.Evaluate(e, 1f) - 1f) < 1e-4f, $"{e} at 1");
        }
    }

    [Theory]
    [InlineData("Sine")] [InlineData("Quad")] [InlineData("Cubic")] [InlineData("Quart")] [InlineData("Quint")]
    [InlineData("Expo")] [InlineData("Circ")] [InlineData("Back")] [InlineData("Elastic")] [InlineData("Bounce")]
    public void OutIsInMirroredAndInOutIsBothHalves(string family)
    {
        Ease i = Enum.Parse<Ease>("In" + family), o = Enum.Parse<Ease>("Out" + family), io = Enum.Parse<Ease>("InOut" + family);
        foreach (float t in new[] { 0.1f, 0.3f, 0.5f, 0.8f })
            Assert.Equal(1f - EaseMath.Evaluate(i, 1f - t), EaseMath.Evaluate(o, t), 3);
        Assert.Equal(0.5f, EaseMath.Evaluate(io, 0.5f), 3);
        Assert.Equal(1f - EaseMath.Evaluate(io, 0.7f), EaseMath.Evaluate(io, 0.3f), 3);
    }

    [Fact]
    public void BackOvershootsAndInSlowsTheStart()
    {
        Assert.True(EaseMath.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseMath.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseMath.Evaluate(Ease.InCubic, 0.5f) < EaseMath.Evaluate(Ease.InQuad, 0.5f));
    }

    [Fact]
    public void ACurveEaseSpansTheCurveKeys()
    {
        var c = AnimationCurve.Linear(2f, 0f, 4f, 1f);
        Assert.Equal(0.25f, EaseMath.Evaluate(c, 0.25f), 4);
    }
}

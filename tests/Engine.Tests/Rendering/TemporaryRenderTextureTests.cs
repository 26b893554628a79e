namespace Engine.Tests.Rendering;

/// <summary>The pool of temporary render textures: reused while asked for, let go once a size is no longer wanted.</summary>
public sealed class TemporaryRenderTextureTests : Harbor.Testing.EngineFixture
{
    /// <summary>Each frame asks for (and gives back) a temporary of <paramref name="size"/>, as a camera with effects does.</summary>
    void FramesAsking(int frames, int size)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrames(1);
            RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(size, size, 24));
        }
    }

    [Fact]
    public void ASizeAskedForAgainSoonIsTheSameTextureAndAnAbandonedOneIsReleased()
    {
        var small = RenderTexture.GetTemporary(64, 64, 24);
        small.Create();
        RenderTexture.ReleaseTemporary(small);

        FramesAsking(5, 128);
        var again = RenderTexture.GetTemporary(64, 64, 24);
        Assert.Same(small, again);
        RenderTexture.ReleaseTemporary(again);

        // the window grew: only the new size is asked for from now on
        FramesAsking(RenderTexture.TemporaryKeepFrames + 2, 128);
        Assert.False(small.IsCreated(), "the abandoned size was released");
        Assert.NotSame(small, RenderTexture.GetTemporary(64, 64, 24));
        var large = RenderTexture.GetTemporary(128, 128, 24);
        var largeAgain = RenderTexture.GetTemporary(128, 128, 24);
        Assert.NotSame(large, largeAgain); // two in use at once are two textures
        RenderTexture.ReleaseTemporary(large);
        RenderTexture.ReleaseTemporary(largeAgain);
    }
}

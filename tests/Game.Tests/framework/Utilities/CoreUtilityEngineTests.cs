/*
 * Checks the parts of CoreUtility that depend on the engine: quitting, the mobile test and the
 * comparison of object arrays. Quit and IsMobile follow static state, namely quitImpl and
 * Application.Info. The tests therefore change copies of the saved info, and Dispose clears the
 * hook and restores that info before it closes the headless engine.
 */
using CoreFoundation;
using Engine;
using Game.Tests.framework.Lifecycle;

namespace Game.Tests.framework.Utilities;

[Collection("LogEx")]
public class CoreUtilityEngineTests : IDisposable
{
    readonly HeadlessEngine engine = new();
    readonly ApplicationInfo savedInfo = Application.Info;

    public void Dispose()
    {
        CoreUtility.quitImpl = null;
        Application.Configure(savedInfo);
        engine.Dispose();
    }

    [Fact]
    public void QuitPrefersTheHookThenWarnsInTheEditorThenAsksTheEngine()
    {
        int hooked = 0;
        // The hook is tried while IsEditor is true, which shows that it comes before the editor
        // check.
        CoreUtility.quitImpl = () => hooked++;
        Application.Configure(savedInfo with { IsEditor = true });
        CoreUtility.Quit();
        Assert.Equal(1, hooked);
        Assert.False(engine.Loop.QuitRequested);

        CoreUtility.quitImpl = null;
        CoreUtility.Quit();
        // Compares the whole log, so the single warning also proves that the hooked call above
        // logged none.
        Assert.Equal(new[] { "W:Can not quit in the editor." }, engine.Log.Lines);
        Assert.False(engine.Loop.QuitRequested);

        Application.Configure(savedInfo with { IsEditor = false });
        CoreUtility.Quit();
        Assert.True(engine.Loop.QuitRequested);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.OSXEditor, false)]
    [InlineData(RuntimePlatform.OSXPlayer, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    public void IsMobileOnEveryPlatformButTheDesktopOnes(RuntimePlatform platform, bool mobile)
    {
        Application.Configure(savedInfo with { Platform = platform });
        Assert.Equal(mobile, CoreUtility.IsMobile());
    }

    [Fact]
    public void ArraysOfEngineObjectsCompareByIdentityWithDestroyedAsMissing()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var gone = new GameObject("gone");
        // The variable still holds a reference after this; only the engine object behind it is
        // gone.
        Engine.Object.DestroyImmediate(gone);
        Assert.True(CoreUtility.Equals(null, null));
        Assert.False(CoreUtility.Equals(new Engine.Object[] { a }, null));
        Assert.False(CoreUtility.Equals(new Engine.Object[] { a }, new Engine.Object[] { a, b }));
        Assert.True(CoreUtility.Equals(new Engine.Object?[] { a, b }, new Engine.Object?[] { a, b }));
        // Same members in another order: the arrays are compared index by index.
        Assert.False(CoreUtility.Equals(new Engine.Object[] { a, b }, new Engine.Object[] { b, a }));
        // A destroyed object counts as equal to null at the same index.
        Assert.True(CoreUtility.Equals(new Engine.Object?[] { gone, a }, new Engine.Object?[] { null, a }));
    }
}

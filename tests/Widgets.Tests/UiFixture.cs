/*
 * Gives each widget test a known starting state and a way to inspect drawing without a window. The
 * runtime, config and scaler are static, so the constructor resets them before a test and Dispose
 * resets the runtime after it. Packages come from JSON plus a texture, and the recording canvas
 * keeps draw calls in lists for assertions.
 */
using System.Text;
using Engine;

namespace Widgets.Tests;

/// <summary>A fresh stage of a given size, packages made from JSON text and an atlas painted in code.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture(int width = 400, int height = 300)
    {
        WidgetRuntime.ResetAll();
        UIConfig.Reset();
        ContentScaler.scaleMode = ContentScaler.ScaleMode.ConstantPixelSize;
        // A constant factor of 1 keeps layout units equal to pixels; it is set before SetStage
        // applies the size.
        ContentScaler.constantScaleFactor = 1;
        SetStage(width, height);
    }

    protected static void SetStage(int width, int height)
    {
        Surface.inst.width = width;
        Surface.inst.height = height;
        WidgetRoot.inst.ApplyScreenSize();
    }

    /// <summary>A 64x64 atlas: left half red, right half green.</summary>
    protected static Texture2D Atlas()
    {
        var t = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, x < 32 ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1));
        t.Apply();
        return t;
    }

    protected readonly List<string> loaded = new();

    protected WidgetPackage AddPackage(string json, Texture2D? atlas = null)
    {
        atlas ??= Atlas();
        // The loader answers every request with the same atlas, whatever the name or type, and
        // logs name plus extension in request order, repeats included.
        var pkg = WidgetPackage.AddPackage(Encoding.UTF8.GetBytes(json), "UI/Test", (string name, string ext, Type type, out DestroyMethod how) =>
        {
            how = DestroyMethod.Unload;
            loaded.Add(name + ext);
            return atlas;
        });
        Assert.NotNull(pkg);
        return pkg!;
    }

    public virtual void Dispose() => WidgetRuntime.ResetAll();
}

/// <summary>Records what the stage draws.</summary>
public sealed class RecordingCanvas : IUiCanvas
{
    public readonly List<(Rect rect, Color color)> rects = new();
    /// <summary>
    /// Keeps only the source and destination; texture and tint are dropped, so tests can't assert
    /// on them here.
    /// </summary>
    public readonly List<(Rect source, Rect dest)> quads = new();
    public readonly List<(Rect rect, string text, int size)> texts = new();
    /// <summary>
    /// Counts BeginClip calls since the last Clear; EndClip doesn't lower it, so it is a total and
    /// not a nesting depth.
    /// </summary>
    public int clips;

    public void Rect(Rect rect, Color color) => rects.Add((rect, color));
    public void Texture(Texture2D texture, Rect source, Rect dest, Color tint) => quads.Add((source, dest));
    public void Text(Rect rect, string text, int size, Color color, TextAnchor anchor) => texts.Add((rect, text, size));
    public void BeginClip(Rect clip) => clips++;
    public void EndClip() { }
    public void Clear() { rects.Clear(); quads.Clear(); texts.Clear(); clips = 0; }
}

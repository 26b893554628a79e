/*
 * Runs a content build from the command line and turns its outcome into an exit code: 0 with a
 * summary on standard output, 1 with the reasons on standard error.
 */
using Content;
using Content.Build;

namespace Harbor;

/// <summary>harbor content build SRC OUT.</summary>
public static class ContentCommand
{
    public static int Build(string src, string outDir, HarborSettings settings)
    {
        try
        {
            LuaBridge.Native.LuaRuntime.Select(settings.Lua.Runtime);
            var result = ContentBuilder.Build(src, outDir, new ContentBuildOptions
            {
                ScrambleKey = settings.Lua.ScrambleKey,
                Progress = Console.Out,
                CheckScript = ScriptCheck.Compile,
            });
            // Content errors arrive as a list in the result, not as an exception, so one run can
            // report several.
            if (!result.Succeeded)
            {
                foreach (var error in result.Errors) Console.Error.WriteLine(error);
                Console.Error.WriteLine($"content build failed with {result.Errors.Count} error(s); nothing was written");
                return 1;
            }
            Console.Out.WriteLine($"content: {result.BundlesBuilt} bundle(s) built, {result.BundlesUpToDate} up to date, in {Path.GetFullPath(outDir)}");
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Exceptions outside the filter's four types pass through to the caller instead of
            // becoming exit code 1.
            Console.Error.WriteLine($"content build: {e.Message}");
            return 1;
        }
    }
}

/*
 * Reaches the static fields of App by reflection. A field-like event keeps its handlers in a field
 * of the event's own name, which is null while nobody is subscribed; hence the count of 0.
 */
using System.Reflection;
using CoreFoundation;

namespace Game.Tests.framework.Lifecycle;

/// <summary>Reads and clears the application's static events and registration, so tests leave no trace.</summary>
public static class AppStatics
{
    const BindingFlags Flags = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    public static int HandlerCount(string eventName) =>
        (typeof(App).GetField(eventName, Flags)!.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    public static void ClearEvent(string eventName) => typeof(App).GetField(eventName, Flags)!.SetValue(null, null);

    /// <summary>
    /// Clears each static event, then the registered instance, so handlers and the application do
    /// not carry over into the next test.
    /// </summary>
    public static void Clear()
    {
        foreach (var e in typeof(App).GetEvents(Flags)) ClearEvent(e.Name);
        typeof(App).GetField("instance", Flags)!.SetValue(null, null);
    }
}

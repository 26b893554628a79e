/*
 * Checks how Singleton registers, replaces and releases its one instance. LocalService and
 * RemoteService derive from the same Service, so they compete for a single static Instance.
 * Constructing either one registers it, Create reuses what is registered, and Release empties the
 * slot.
 */
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework.Pool;

[Collection("LogEx")]
public sealed class SingletonTests : IDisposable
{
    public abstract class Service : Singleton<Service> { }
    public sealed class LocalService : Service { }
    public sealed class RemoteService : Service { }

    readonly LogCapture errors = new(LogEx.LogLevel);

    /// <summary>
    /// Instance is static and outlives a test, so it is released both before and after each one.
    /// </summary>
    public SingletonTests()
    {
        Service.Instance?.Release();
    }

    public void Dispose()
    {
        Service.Instance?.Release();
        errors.Dispose();
    }

    [Fact]
    public void TheLastConstructedInstanceWinsAndASecondOneIsReported()
    {
        var first = new LocalService();
        Assert.Same(first, Service.Instance);
        Assert.Empty(errors.Of('E'));

        var second = new RemoteService();
        Assert.Same(second, Service.Instance);
        // The second construction is reported as an error but still takes effect, and the message
        // names the new type.
        Assert.Equal(new[] { "Multiple instance of a singleton 'RemoteService'." }, errors.Of('E'));
    }

    [Fact]
    public void CreateMakesOneOrHandsOutTheRegisteredOne()
    {
        var made = Service.Create<LocalService>();
        Assert.NotNull(made);
        Assert.Same(made, Service.Create<LocalService>());
        // Asking for another type neither replaces the registered instance nor logs an error; it
        // gives null until that instance is released.
        Assert.Null(Service.Create<RemoteService>());      // registered instance is of another type
        Assert.Empty(errors.Of('E'));

        made!.Release();
        Assert.Null(Service.Instance);
        Assert.IsType<RemoteService>(Service.Create<RemoteService>());
    }
}

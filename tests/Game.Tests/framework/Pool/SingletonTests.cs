using CoreFoundation;

namespace Game.Tests.framework.Pool;

[Collection("LogEx")]
public sealed class SingletonTests : IDisposable
{
    public abstract class Service : Singleton<Service> { }
    public sealed class LocalService : Service { }
    public sealed class RemoteService : Service { }

    sealed class Errors : ILogHandler
    {
        public readonly List<string> Got = new();
        public void Info(object? message, uint logLevel) { }
        public void Warning(object? message) { }
        public void Error(object? message) => Got.Add(message?.ToString() ?? "");
        public void Exception(Exception exception) { }
    }

    readonly ILogHandler? savedHandler = LogEx.LogHandler;
    readonly Errors errors = new();

    public SingletonTests()
    {
        LogEx.LogHandler = errors;
        Service.Instance?.Release();
    }

    public void Dispose()
    {
        Service.Instance?.Release();
        LogEx.LogHandler = savedHandler;
    }

    [Fact]
    public void The_last_constructed_instance_wins_and_a_second_one_is_reported()
    {
        var first = new LocalService();
        Assert.Same(first, Service.Instance);
        Assert.Empty(errors.Got);

        var second = new RemoteService();
        Assert.Same(second, Service.Instance);
        Assert.Equal(new[] { "Multiple instance of a singleton 'RemoteService'." }, errors.Got);
    }

    [Fact]
    public void Create_makes_one_or_hands_out_the_registered_one()
    {
        var made = Service.Create<LocalService>();
        Assert.NotNull(made);
        Assert.Same(made, Service.Create<LocalService>());
        Assert.Null(Service.Create<RemoteService>());      // registered instance is of another type
        Assert.Empty(errors.Got);

        made!.Release();
        Assert.Null(Service.Instance);
        Assert.IsType<RemoteService>(Service.Create<RemoteService>());
    }
}

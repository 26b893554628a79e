namespace CoreFoundation;

/// <summary>The steps of an application set-up. Kept for game code; the framework itself uses <see cref="App"/>.</summary>
public interface IAppSetup
{
    void init();
    void Prepare();
    void Initialize();
    void OnInitialized();
    void OnShutdown();
}

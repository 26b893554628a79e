using Engine;

namespace Timeline.Tests;

/// <summary>A headless engine loop at 30 frames per second on a fake clock, and the log.</summary>
public abstract class SequencerFixture : Harbor.Testing.EngineFixture;

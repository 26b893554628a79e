namespace Harbor.Testing;

/// <summary>The script scramble key of the tests' own content (the game's key is a setting, never code).</summary>
public static class TestScrambleKey
{
    public const string Hex = "5A3C96E1B70F4D28";
}

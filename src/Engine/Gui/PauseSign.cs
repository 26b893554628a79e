namespace Engine;

/// <summary>
/// The sign over the whole window while the application is paused (the window is in the background): a dark
/// band across the middle that says so. Being a GUI box it also takes the press that brings the window back,
/// so that press does nothing in the game.
/// </summary>
internal static class PauseSign
{
    public const string Title = "Paused";
    public const string Hint = "the game goes on when its window is in front";

    public static void Draw()
    {
        var color = GUI.color;
        var content = GUI.contentColor;
        int size = GUI.fontSize;
        try
        {
            GUI.color = new Color(0.2f, 0.25f, 0.35f, 1f);
            GUI.contentColor = Color.white;
            GUI.TakePointer(new Rect(0, 0, Screen.width, Screen.height));
            var band = new Rect(0, Screen.height * 0.5f - 60, Screen.width, 120);
            GUI.Box(band, null);
            GUI.Box(band, null);
            GUI.color = Color.white;
            GUI.fontSize = 40;
            GUI.Label(new Rect(24, band.y + 14, Screen.width - 48, 50), Title);
            GUI.fontSize = 16;
            GUI.Label(new Rect(24, band.y + 74, Screen.width - 48, 30), Hint);
        }
        finally
        {
            GUI.color = color;
            GUI.contentColor = content;
            GUI.fontSize = size;
        }
    }
}

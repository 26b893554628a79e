namespace Content;

/// <summary>A content load or build failure, with a message that says which address, bundle or file and why.</summary>
public class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}

namespace Knockforge.Engine.Storage;

/// <summary>
/// The failures that file work meets on a real machine (missing, locked, refused, a bad path);
/// storage code logs these and carries on. Anything else is a bug and is let through.
/// </summary>
internal static class FileErrors
{
    public static bool IsExpected(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}

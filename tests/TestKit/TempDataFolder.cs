namespace Knockforge.TestKit;

/// <summary>A fresh, unique folder under the temp directory, deleted (as far as it can be) on dispose.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder(string prefix = "kf-test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockforge-tests", prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The absolute folder path.</summary>
    public string Path { get; }

    /// <summary>The path of a file (or sub-path) inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public override string ToString() => Path;

    public static implicit operator string(TempDataFolder folder) => folder.Path;

    public void Dispose()
    {
        // A test that left a file open or made something read-only must not fail on cleanup.
        try
        {
            if (!Directory.Exists(Path)) return;
            foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
            {
                try { System.IO.File.SetAttributes(f, FileAttributes.Normal); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

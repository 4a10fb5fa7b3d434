namespace FireDrill.App.Tests;

/// <summary>Files of the repository (scripts and the like), found above the tests' output folder.</summary>
internal static class RepositoryFiles
{
    public static string Find(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, path);
            if (File.Exists(file))
            {
                return file;
            }
        }
        throw new FileNotFoundException($"{path} not found above the test's folder");
    }
}

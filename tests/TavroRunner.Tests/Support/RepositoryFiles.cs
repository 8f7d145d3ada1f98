using System.Runtime.CompilerServices;

namespace TavroRunner.Tests.Support;

/// <summary>Files of the repository itself (the README, the check scripts), found from this source file wherever the build puts the tests.</summary>
internal static class RepositoryFiles
{
    public static string Path(string relative, [CallerFilePath] string source = "")
    {
        for (var dir = new FileInfo(source).Directory; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "TavroRunner.slnx")))
            {
                return System.IO.Path.Combine(dir.FullName, relative);
            }
        }

        throw new DirectoryNotFoundException("The repository root (TavroRunner.slnx) is not above this test's source.");
    }
}

namespace Kelu.Server.Tests;

/// <summary>Fills a small test filesystem to the last byte with one file, which deleting makes room again.</summary>
public static class DiskFiller
{
    /// <summary>Writes "filler" in <paramref name="disk"/> until the filesystem refuses more, and gives its path.</summary>
    public static async Task<string> FillAsync(string disk)
    {
        var filler = Path.Combine(disk, "filler");
        await using (var fill = new FileStream(filler, FileMode.CreateNew))
        {
            var chunk = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    fill.Write(chunk);
                    fill.Flush();
                }
            }
            catch (IOException)
            {
                // The disk is full.
            }
        }

        return filler;
    }
}

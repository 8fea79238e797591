namespace Zephra.EndToEnd.Tests.Support;

public static class TempFolder
{
    /// <summary>Deletes a test's temporary folder; one still in use is left for the system's temp clean-up.</summary>
    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}

namespace Zephra.Client.Frontend;

/// <summary>The private table being played; main loop only.</summary>
public static class PrivateTable
{
    /// <summary>Code of the private table the user created or joined.</summary>
    public static long tableCode;
}

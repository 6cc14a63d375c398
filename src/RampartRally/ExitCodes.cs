namespace RampartRally;

/// <summary>
/// The process exit codes of the game, in one place (the README lists the same table). The headless host and the
/// scene's quit requests use these and nothing else.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run ended normally (a headless stage: a victory, stored).</summary>
    public const int Success = 0;
    /// <summary>A bad command line (a one-line message says what), or no display for the window.</summary>
    public const int Usage = 2;
    /// <summary>A design table or the backend content cannot be read (the message names the file and the member).</summary>
    public const int Content = 3;
    /// <summary>A requested output file could not be written: the screenshot, or the audio recording.</summary>
    public const int Screenshot = 4;
    /// <summary>The same code by its wider name: an output file the command line asked for could not be written.</summary>
    public const int OutputFile = Screenshot;
    /// <summary>A headless stage was lost (and the result stored).</summary>
    public const int StageLost = 5;
    /// <summary>
    /// The backend or the save failed: start-up never reached the home screen, the save database cannot be opened
    /// or written, or a result write was not stored.
    /// </summary>
    public const int BackendFailure = 6;
    /// <summary>The data folder is in use by another game.</summary>
    public const int DataFolderInUse = 7;
}

namespace Ordane.Content;

/// <summary>How far the updater has come; it survives restarts of the check.</summary>
public enum Step
{
    /// <summary>Before the URL service answered, or after the data was cleared.</summary>
    Wait = 0,

    /// <summary>Comparing the built-in version with the installed one.</summary>
    Copy = 1,

    /// <summary>Copying the built-in content into the update folder.</summary>
    Coping = 2,

    /// <summary>Fetching and comparing the server's version list.</summary>
    Versions = 3,

    /// <summary>Downloads have been queued.</summary>
    Prepared = 4,

    /// <summary>Downloads are running.</summary>
    Download = 5,
}
namespace InformationCollection;

/// <summary>
/// One analytics service's configuration record, packed with the app under
/// content/Resources/InformationCollection/ and read once when the hub starts.
/// </summary>
[Dashway.Host.Types.ContentClass]
public abstract class ICConfigBase
{
    /// <summary>The service is used; a disabled service's manager is never made.</summary>
    public bool isEnabled;

    /// <summary>Full class name of the service's manager, made by name through the type registry.</summary>
    public abstract string IcMgrPath { get; }
}

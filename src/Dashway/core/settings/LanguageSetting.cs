namespace Dashway.Core.Settings;

/// <summary>Texts and fonts per language, indexed by <see cref="Language"/>.</summary>
public sealed class LanguageSetting
{
    public List<AllLanguage> Setting = new();

    /// <summary>One language's fonts and tip texts.</summary>
    public struct AllLanguage
    {
        public AllLanguage() { }

        /// <summary>Path of the font used by translated texts that name no font of their own.</summary>
        public string DefaultFont = "";

        /// <summary>Not read.</summary>
        public string ADLoadFileTip = "";

        /// <summary>Not read.</summary>
        public string WaitTip = "";

        /// <summary>Texts of the rotation tip (tip type "r").</summary>
        public string[] RotateTips = [];

        /// <summary>Texts of the flight tip (tip type "f").</summary>
        public string[] FlyTips = [];

        /// <summary>Texts of the combined tip (tip type "r&amp;f").</summary>
        public string[] FAndR = [];

        /// <summary>Tip at start: the save was damaged and what could be read was restored.</summary>
        public string StoreRestored = "";

        /// <summary>Tip at start: the save was damaged and nothing could be read; a new game starts.</summary>
        public string StoreLost = "";

        /// <summary>Tip at start: the save can be read but not written; nothing is saved this time.</summary>
        public string StoreReadOnly = "";

        /// <summary>Tip at start: no save could be opened; nothing is saved this time.</summary>
        public string StoreNotSaved = "";
    }
}

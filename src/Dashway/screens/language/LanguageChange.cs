namespace Dashway.Screens.Language;

/// <summary>What a <see cref="LanguageCtrl"/> swaps.</summary>
public enum LanguageChange
{
    Text = 0,
    Image = 1,
}

namespace Dashway.Screens.Common;

/// <summary>
/// Marks a screen builder: a <c>public static Template Build()</c> method whose template is registered
/// under <see cref="Path"/> ("UI/UI_Tip") when the game starts (<see cref="ScreenTemplates.RegisterAll"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ScreenTemplateAttribute : Attribute
{
    public ScreenTemplateAttribute(string path) => Path = path;

    /// <summary>The asset path the screen is opened by.</summary>
    public string Path { get; }
}

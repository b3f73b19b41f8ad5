namespace Rollway.Platform.Settings;

/// <summary>What an option's text holds.</summary>
public enum OptionKind
{
    /// <summary>A whole number within a range.</summary>
    Number,

    /// <summary>"on" or "off".</summary>
    Switch,

    /// <summary>One word of a fixed list.</summary>
    Choice,

    /// <summary>One or more keyboard keys, comma-separated ("Up,W").</summary>
    Keys,
}

namespace Breachline.Engine.Settings;

/// <summary>The three value types the settings store holds.</summary>
public enum SettingKind
{
    Int,
    Float,
    Text,
}

/*
 * Selects which of a SettingEntry's two value fields counts; reads as the other type get the
 * default.
 */
namespace TavroRunner.Engine.Settings;

public enum SettingKind
{
    Int,
    Float,
}

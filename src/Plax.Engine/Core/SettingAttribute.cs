namespace Plax.Engine.Core;

/// <summary>
/// Marks a non-public field as configuration: instancing copies it like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute;

/// <summary>Shows a field as read-only in scene data tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ReadOnlyAttribute : Attribute { }

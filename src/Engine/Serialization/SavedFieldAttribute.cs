namespace Quillmarsh.Engine.Serialization;

/// <summary>Marks a non-public field of a component (or of a plain value it holds) to be saved and cloned like a public one.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SavedFieldAttribute : Attribute
{
}

namespace Quillmarsh.Engine.Serialization;

/// <summary>Keeps a public field out of saving and cloning (a clone gets the field's default).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NotSavedAttribute : Attribute
{
}

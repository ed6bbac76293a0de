namespace Ferrum.Engine.Injection;

/// <summary>
/// Marks a field or a settable property to be filled by a <see cref="Container"/>, resolved by the
/// member's type. Private fields, also those declared by a base class, are filled. On a constructor
/// it picks the constructor the container uses when a type has several.
/// <para>The compiler does not know about injection; declare injected fields as
/// <c>[Inject] private readonly GameConfig _gameConfig = null!;</c> (readonly fields are filled too).</para>
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Constructor, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>When true a member whose type is not bound is left as it is, without an error line.</summary>
    public bool Optional { get; init; }
}

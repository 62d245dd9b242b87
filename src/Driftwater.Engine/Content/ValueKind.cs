namespace Driftwater.Engine.Content;

/// <summary>How a field's value is written in a content file and copied by cloning.</summary>
internal enum ValueKind
{
    /// <summary>A type that files cannot set (delegates, interfaces, abstract classes, ...).</summary>
    Unsupported,
    Bool,
    Integer,
    Float,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    SceneObject,
    Transform,
    Component,
    Array,
    List,
    Dictionary,

    /// <summary>Any other class: an asset when its type is registered, else a plain object if it can be made.</summary>
    Class,

    /// <summary>A struct other than the vector and colour types: a plain value with authored fields.</summary>
    Struct,
}

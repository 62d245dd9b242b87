namespace Driftwater.Engine.Core;

/// <summary>Deep copies of object trees (templates and live objects), copying authored fields.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original) => Clone(original, out _);

    public static SceneObject Clone(SceneObject original, out Dictionary<object, object> map)
    {
        throw new NotImplementedException("Cloning arrives with the content format.");
    }
}

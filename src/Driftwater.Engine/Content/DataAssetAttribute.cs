namespace Driftwater.Engine.Content;

/// <summary>
/// Marks a plain class (public parameterless constructor, authored fields) as a data asset: one JSON
/// file under the content folder whose keys are the class's field names. <c>Resources.Load&lt;T&gt;</c>
/// reads it, a scene field of the class's type names it by path and every holder shares the one
/// instance (cloning does not copy it).
/// </summary>
/// <example>
/// <code>
/// [DataAsset]
/// public sealed class DataConfig { public int reviveCount = 1; public List&lt;Pattern&gt; premodels = []; }
///
/// var config = host.Resources.Load&lt;DataConfig&gt;("Datas/DataConfig");   // content/Datas/DataConfig.json
/// </code>
/// </example>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute : Attribute
{
}

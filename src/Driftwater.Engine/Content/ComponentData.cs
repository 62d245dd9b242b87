using System.Text.Json;

namespace Driftwater.Engine.Content;

/// <summary>One component of a parsed content file: its type, its id and its authored fields as JSON.</summary>
internal sealed record ComponentData(Type Type, string? Id, JsonElement? Fields);

namespace Driftwater.Engine.Storage;

/// <summary>What a path names, links followed (see <see cref="RegularFile"/>).</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

using Driftwater.Engine.Audio;
using Driftwater.Engine.Hosting;

if (args.Length >= 1 && args[0] == "--sounds")
{
    using var test = new TestHost();
    SoundReport.Write(test.Host.Resources.LoadAll<AudioClip>("Sounds"), args.Length >= 2 ? args[1] : "sounds");
    return 0;
}

if (args.Length >= 2 && args[0] == "--tracks")
{
    using var test = new TestHost();
    var file = test.Host.Resources.FullPath(args[1] + ".song.json")!;
    SoundReport.Tracks(SynthSong.Parse(File.ReadAllText(file), file));
    return 0;
}

return 0;

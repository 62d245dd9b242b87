namespace Driftwater;

/// <summary>Watches standard input on a thread of its own and calls back once it ends (the process that held it open is gone).</summary>
internal static class ParentWatch
{
    public static void Start(Action gone)
    {
        var thread = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
            }

            gone();
        })
        {
            IsBackground = true,
            Name = "parent watch",
        };
        thread.Start();
    }
}

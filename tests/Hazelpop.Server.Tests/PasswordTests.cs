using Hazelpop.Server.Security;

namespace Hazelpop.Server.Tests;

public class PasswordTests
{
    [Fact]
    public async Task Hashing_threads_run_below_the_request_threads_and_still_hash()
    {
        // The nice value of a thread is what Linux schedules by (elsewhere the runtime's thread priority does it).
        Assert.True(OperatingSystem.IsLinux(), "reads thread nice values from /proc");
        using var passwords = new Passwords(ServerOptions.MinimumPasswordIterations);
        var hash = await passwords.HashAsync("secret-1", CancellationToken.None);
        Assert.Equal(Microsoft.AspNetCore.Identity.PasswordVerificationResult.Success, await passwords.VerifyAsync(hash, "secret-1", CancellationToken.None));

        List<int> Nice()
        {
            var nice = new List<int>();
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != "password hashin") continue;
                    // Fields after the name in parentheses, from the third (state) on: nice is the nineteenth.
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    nice.Add(int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]));
                }
                catch (IOException) { }   // a thread that ended meanwhile
            }
            return nice;
        }
        // Each thread takes its name as it starts.
        var workers = Math.Max(1, Environment.ProcessorCount * 3 / 4);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var nice = Nice();
        while (nice.Count < workers && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(20);
            nice = Nice();
        }
        // Servers of other tests may have hashing threads of their own in this process: all of them run at 10.
        Assert.True(nice.Count >= workers, $"{nice.Count} hashing threads");
        Assert.All(nice, n => Assert.Equal(10, n));
    }
}

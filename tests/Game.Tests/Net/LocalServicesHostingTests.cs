using System.Diagnostics;
using Services;

namespace Game.Tests;

/// <summary>The local services as a program holds them: started and stopped inside it.</summary>
public sealed class LocalServicesHostingTests
{
    [Fact]
    public void Stopping_does_not_wait_for_an_answer_that_never_comes()
    {
        var services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions()));
        services.Faults.Set("/file/json/*", new Fault.NoAnswer());
        using var client = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        var pending = client.GetAsync(new Uri(services.BaseUri, "/file/json/a.json"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (services.Requests.ForPath("/file/json/").Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.NotEmpty(services.Requests.ForPath("/file/json/"));

        // The program is ending (its window closed): the hanging request must not hold it for the host's 30 s default.
        var watch = Stopwatch.StartNew();
        OffMainThread.Run(() => services.DisposeAsync().AsTask());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the stop took {watch.Elapsed}");
        Assert.ThrowsAny<Exception>(() => pending.GetAwaiter().GetResult());
    }
}

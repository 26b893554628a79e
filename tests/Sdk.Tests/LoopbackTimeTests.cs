/*
 * Runs two hubs side by side with default settings and checks that each has its own loopback time
 * server on its own port, and that a query made with one hub's address and port reaches that hub's
 * server.
 */
namespace Sdk.Tests;

public class LoopbackTimeTests
{
    [Fact]
    public void TwoRunsOnOneMachineEachAskTheirOwnTimeServer()
    {
        string a = Directory.CreateTempSubdirectory("sdk-time-").FullName, b = Directory.CreateTempSubdirectory("sdk-time-").FullName;
        try
        {
            using var first = new SdkHub(new SdkSettings(), a, attachToFrames: false);
            using var second = new SdkHub(new SdkSettings(), b, attachToFrames: false);
            Assert.NotNull(first.TimeServer);
            Assert.NotNull(second.TimeServer);
            Assert.NotEqual(first.TimeServer!.Port, second.TimeServer!.Port);
            foreach (var hub in new[] { first, second })
            {
                string server = hub.Settings.Sntp.Servers[0];
                Assert.Equal(hub.TimeServer!.Port, hub.TimePortFor(server));
                Assert.True(SntpClient.Query(server, hub.TimePortFor(server), 2000) > 0);
            }
            // The loop queried once per hub, so (1, 1) shows that neither query went astray; (2,
            // 0) would mean both reached the first server.
            Assert.Equal((1, 1), (first.TimeServer.Requests, second.TimeServer.Requests));
            // A host that is not one of the hub's own gets the standard NTP port.
            Assert.Equal(123, first.TimePortFor("time.example.org"));
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }
}

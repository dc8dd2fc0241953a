namespace Game.Tests;

/// <summary>The services sample, run headless as a user would start it.</summary>
public class ServicesSampleTests
{
    [Fact]
    public void The_sample_signs_in_pays_and_logs_out_on_the_fake_phone_without_logging_its_credentials()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-services-").FullName;
        try
        {
            var (exit, output) = ProgramProcess.RunProgram("--headless", "--frames", "60", "--data", data, "show=services");

            Assert.True(exit == 0, output);
            var answers = new[]
            {
                "InitializeCallback msg = {\"code\":0}", "services: signed in as Mira (uid 10001)",
                "1 PayCallback msg = {\"orderId\":\"S-0001\",\"result\":\"success\",\"sign\":\"***\"}", "services: paid: order S-0001, success",
                "LogoutCallback msg = ok", "services: the platform took the calls Initialize, Login, Recharge, Logout",
            };
            var at = answers.Select(a => output.IndexOf(a, StringComparison.Ordinal)).ToArray();
            Assert.True(at.All(i => i >= 0), output);
            Assert.Equal(at.Order(), at);
            Assert.DoesNotContain("3f9a77c2e1", output);      // the sign-in token
            Assert.DoesNotContain("c0ffee51", output);        // the payment signature
            Assert.DoesNotContain("Exception", output);
        }
        finally { Directory.Delete(data, true); }
    }
}

using Morva.Device;
using Morva.Platforms;
using Morva.Ui.Social;
using static Morva.Tests.Flow.FlowApp;

namespace Morva.Tests.Flow;

/// <summary>The permission pages of registration: one per group that has a permission off, listing only those.</summary>
[Collection("Engine")]
public class PermissionPagesTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("location", "Explore!:Location")]
    [InlineData("camera,location", "Create!:Camera Explore!:Location")]
    [InlineData("mic", "Share!:Mic")]
    [InlineData("storage,mic,camera", "Create!:Camera Share!:Library+Mic")]
    public void Only_the_missing_permissions_get_a_page_and_the_welcome_page_follows(string missing, string pages)
    {
        // nobody is signed in, so nothing reaches the server
        using var app = new FlowApp("http://127.0.0.1:9/", permissions: table =>
        {
            foreach (var name in missing.Split(',', StringSplitOptions.RemoveEmptyEntries))
                table.Set(PermissionTable.FullName(name)!, false, PermissionAnswer.Refuse);
        });
        var seen = new List<string>();
        while (true)
        {
            app.Pump(() => app.Page<WelcomeViewController>() is not null || app.Page<PermissionViewController>() is { Answered: 0, ContinueButton.Interactable: true });
            var page = app.Page<PermissionViewController>();
            if (page is null) break;
            seen.Add(page.HeaderText + ":" + string.Join("+", page.ActiveSession!.Permissions));
            Click(page.ContinueButton);
            // refused answers do not stop the flow
            app.Pump(() => page.ActiveSession is null);
        }
        Assert.Equal(pages, string.Join(" ", seen));
        // the AR session is reset whatever was shown
        Assert.Contains(app.Host.Log.Lines, l => l.Text == "RegistrationState: the AR session was reset");
    }
}

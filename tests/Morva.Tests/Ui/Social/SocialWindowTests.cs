using Morva.Data.Config;
using Morva.Engine;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Social;
using Morva.Tests.Window;

namespace Morva.Tests.Ui.Social;

/// <summary>The chat, the friends tab, the thread list and the comments drawn in a window (a child process: the window is process-wide), checked by colour.</summary>
public sealed class SocialWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("social-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private sealed class Shot(WindowShot image)
    {
        public (int W, int H) Size => (image.Width, image.Height);

        /// <summary>Pixels of this colour in a region given in layout units (1080 x 1920, y up).</summary>
        public int Count(Color expected, float x0, float y0, float x1, float y1, int tolerance = 14)
        {
            int n = 0;
            for (float y = y0; y < y1; y += 2)
                for (float x = x0; x < x1; x += 2)
                {
                    int px = (int)(x / 2), py = image.Height - 1 - (int)(y / 2);
                    if (px < 0 || py < 0 || px >= image.Width || py >= image.Height) continue;
                    var (r, g, b) = image.Pixel(px, py);
                    if (Math.Abs(r - expected.R * 255) < tolerance && Math.Abs(g - expected.G * 255) < tolerance && Math.Abs(b - expected.B * 255) < tolerance) n++;
                }
            return n;
        }
    }

    private Shot Take(string scenario)
    {
        var path = Path.Combine(_folder, scenario + ".png");
        WindowRun.Program(SocialWindowProgram.Switch, TimeSpan.FromSeconds(90), scenario, path);
        var shot = new Shot(WindowRun.Shot(path));
        Assert.Equal((540, 960), shot.Size);
        return shot;
    }

    [WindowFact]
    public void The_chat_shows_grey_bubbles_a_blue_POP_bubble_a_date_row_and_the_titles_online_ring()
    {
        var shot = Take("chat");
        var online = new PaletteProvider().IsOnline;
        // the title mugshot sits at the right of the top bar: its ring is the online green
        Assert.True(shot.Count(online, 1080 - 170, 1920 - 170, 1080 - 30, 1920 - 30) > 100, "no online ring on the title picture");
        // grey bubbles on both sides, one blue bubble for the POP
        Assert.True(shot.Count(AppConfig.MessageGray, 160, 900, 540, 1700) > 800, "no grey bubble of the other speaker");
        Assert.True(shot.Count(AppConfig.MessageGray, 540, 900, 920, 1700) > 800, "no grey bubble of the user");
        Assert.True(shot.Count(AppConfig.AttachmentBlue, 160, 500, 900, 1000) > 800, "no blue POP bubble");
        // two date rows in the thin grey of dates
        Assert.True(shot.Count(AppConfig.InactiveGray, 160, 1600, 700, 1700) > 20, "no date row over the first message");
    }

    [WindowFact]
    public void A_three_line_message_shows_all_its_lines_in_the_grown_field_under_the_chats_last_message()
    {
        var shot = Take("chat-typing");
        // the field's lines sit one above the other from the bottom of its text area, over the keyboard's rows; the
        // glyphs drawn at half size come out lighter than the text colour
        float line = 48f, first = Morva.Ui.Framework.Keyboard.KeyboardTemplates.RowsHeight + 19 + (98 - line) / 2;
        for (int i = 0; i < 3; i++)
            Assert.True(shot.Count(AppConfig.BoldDarkText, 180, first + i * line + 4, 700, first + (i + 1) * line - 4, tolerance: 60) > 100,
                "no text on line " + (3 - i) + " of the field");
        // the POP bubble, the chat's last message, stays in view above the keyboard
        Assert.True(shot.Count(AppConfig.AttachmentBlue, 160, first + 3 * line + 60, 900, first + 3 * line + 400) > 800, "the last message is hidden");
    }

    [WindowFact]
    public void The_friends_tab_shows_the_request_with_its_accept_and_decline_friends_with_chat_buttons_and_the_blocks_buttons()
    {
        var shot = Take("friends");
        // the tab starts under the profile header, whose band the tab leaves to the header page
        float top = 1920 - Morva.Ui.Social.Profile.ProfileTemplates.HeaderHeight;
        Assert.True(shot.Count(SocialUi.Page, 0, top + 40, 1080, 1920) < 100, "the tab covers the profile header");
        // the request row under its header: green accept and red decline
        Assert.True(shot.Count(AppConfig.ActionGreen, 760, top - 320, 920, top - 120) > 300, "no accept button");
        Assert.True(shot.Count(Morva.Ui.Framework.Templates.UiStyle.ImpulseButton, 920, top - 320, 1060, top - 120) > 300, "no decline button");
        // three friends with blue chat buttons
        Assert.True(shot.Count(AppConfig.AttachmentBlue, 900, top - 920, 1060, top - 320) > 900, "no chat buttons");
        // the header band of the requests block
        Assert.True(shot.Count(ProfileFriendsTemplates.HeaderBackground, 0, top - 120, 800, top - 10) > 1000, "no request header");
        // at the end of the list, the blocks' buttons
        var end = Take("friends-end");
        var palette = new PaletteProvider();
        Assert.True(end.Count(palette.ProfileMoreSuggestedFriends, 80, 150, 1000, 500) > 2000, "no more-suggestions button");
    }
    [WindowFact]
    public void The_thread_lists_search_button_is_a_magnifier_with_a_handle_and_an_uncommented_pop_says_it_has_no_comments()
    {
        var threads = Take("threads");
        // the lens on the right of the top bar, and its handle below and right of it, where a bare ring has nothing
        Assert.True(threads.Count(AppConfig.AttachmentBlue, 886, 1814, 902, 1832) > 10, "no lens on the search button");
        Assert.True(threads.Count(AppConfig.AttachmentBlue, 940, 1786, 954, 1798) > 10, "the search lens has no handle");

        var comments = Take("comments-empty");
        // the hint's grey words in the middle of the space between the header and the keyboard
        Assert.True(comments.Count(Morva.Ui.Framework.Templates.UiStyle.ThinText, 300, 880, 780, 980, tolerance: 40) > 40, "no hint on an empty comments page");
    }
}

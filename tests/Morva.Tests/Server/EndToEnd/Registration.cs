using Morva.Ar.Records;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.EndToEnd;

/// <summary>One test account: what the account-creation case prepares.</summary>
internal sealed record TestLogin(string Username, string Email, string Password, string MugshotPath, Texture2D Mugshot);

/// <summary>The shared steps of the automated cases: create an account with a profile picture, sign in.</summary>
internal static class Registration
{
    /// <summary>
    /// The account-creation case's inputs: a user name and e-mail from the time (blanks removed, with a short
    /// tail so two in one second differ), a password of this run (none is built in), a generated picture and
    /// its cloud path ("Mugshots/" + time text + a new id, '/' as blanks).
    /// </summary>
    public static TestLogin Prepare()
    {
        string now = MediaFilePaths.NowText();
        string tail = Guid.NewGuid().ToString("N")[..6];
        string stamp = now.Replace(" ", "") + tail;
        var picture = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                picture.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), (byte)(tail[0] * 3), 255));
        picture.Apply();
        return new TestLogin("test_user" + stamp.Replace("/", "").Replace(":", ""), "morva.tests+" + stamp.Replace("/", "").Replace(":", "") + "@example.com",
            "pw-" + Guid.NewGuid().ToString("N"), "Mugshots/" + (now + ObjectId.NewId()).Replace('/', ' '), picture);
    }

    /// <summary>
    /// The account-creation flow: the cloud sign-in with a fresh id (no account exists yet), the picture's
    /// upload, the account, then the sign-in by the new user id; the user becomes the presence's.
    /// </summary>
    public static UserModel CreateAccount(AppUnderTest app, TestLogin login, params AppUnderTest[] alsoRunning)
    {
        var systems = app.Systems;
        app.Call(r => systems.FirebaseService.AuthenticateFirebase(ObjectId.NewId(), r), alsoRunning);
        bool? stored = null;
        app.Do(() => LoadingManager.instance!.uploadImage(login.MugshotPath, login.Mugshot, ok => stored = ok));
        app.Pump(() => stored is not null, alsoRunning);
        Assert.True(stored, "the profile picture was not stored");
        var created = app.Call<OnCreateAccountSuccess>(r => systems.CreateAccountService.CreateAccount(
            new AccountCredentials(login.Username, login.Email, login.Password), login.MugshotPath, r), alsoRunning);
        var user = app.Call<UserModel>(r => systems.SignInService.SignInWithUserId(created.UserId, r), alsoRunning);
        app.Do(() => app.Presence.SetUser(user));
        return user;
    }

    /// <summary>The sign-in case: user name and password; the user becomes the presence's.</summary>
    public static UserModel SignIn(AppUnderTest app, TestLogin login, params AppUnderTest[] alsoRunning)
    {
        var user = app.Call<UserModel>(r => app.Systems.SignInService.SignInWithCredentials(login.Username, login.Password, r), alsoRunning);
        app.Do(() => app.Presence.SetUser(user));
        return user;
    }
}

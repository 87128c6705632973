using Morva.Ar.Records;
using Morva.Ui.Social.Models;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Server;

/// <summary>
/// A new profile picture: stored again under the profile's own picture path (or, for a picture that lives on
/// the social network, under a fresh one in the store), announced to the backend and kept in the picture
/// provider; and the invitation e-mail to a contact.
/// </summary>
public sealed class ProfileService : IProfileService, IHasAwakeInit
{
    public const string UpdateMugshotCall = "profiles/update_mugshot/";
    public const string InviteContactCall = "profiles/send_app_invite/";
    public const string MugshotsPrefix = "Mugshots/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;
    [ResolveStatic("aws_loader")] private IImageUploader? _imageUploader = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    /// <summary>A fresh picture path: "Mugshots/" + the time text and a new id, every "/" a blank.</summary>
    public static string NewMugshotPath() => MugshotsPrefix + (MediaFilePaths.NowText() + ObjectId.NewId()).Replace('/', ' ');

    public void UpdateMugshot(Texture2D texture, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(request);
        var profile = _userPresence?.CurrentLocalProfile;
        if (profile is null)
        {
            request.Respond(new RequestFailure(FriendService.NotSignedInText));
            return;
        }
        var path = profile.MugshotInfo?.MugshotUrl;
        // A social-network picture is a web address: the new picture gets a place of its own in the store.
        bool freshPath = string.IsNullOrEmpty(path) || !path.StartsWith(MugshotsPrefix, StringComparison.Ordinal);
        if (freshPath) path = NewMugshotPath();
        if (_imageUploader is null)
        {
            Debug.LogError("no storage manager is installed: the picture is not uploaded");
            request.Respond(new RequestFailure(""));
            return;
        }
        _imageUploader.uploadImage(path!, texture, stored =>
        {
            if (!stored)
            {
                request.Respond(new RequestFailure(""));
                return;
            }
            var url = Http.BuildUri(UpdateMugshotCall, "mugshot_url=" + path);
            Http.Post(url, (_, reply) =>
            {
                if (!BackendReplies.TryFailure(this, url, reply, Logger, out var failure))
                {
                    request.Respond(failure);
                    return;
                }
                FactoryDependency.Required(_staticContentProvider).Add(new MugshotModel(path, texture), true);
                if (freshPath)
                {
                    profile.MugshotInfo ??= new MugshotInfoModel();
                    profile.MugshotInfo.MugshotUrl = path;
                    _profileContentProvider?.Add(profile);
                }
                request.Respond();
            });
        });
    }

    public void InviteContact(string firstName, string lastName, string email, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var displayName = _userPresence?.CurrentLocalProfile?.DisplayName;
        var url = Http.BuildUri(InviteContactCall);
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request),
            new SensitiveData(displayName, "", email, firstName, lastName).GetEncoded());
    }
}

/*
 * Answers text keys with English wording from a table held in code. Build fills the table once,
 * from the static initializer, and all instances share it through Content; only the switch for
 * complaints belongs to the single instance. Get looks a key up and, on a miss, logs an error if
 * the switch is on and returns Fallback, so callers receive a string either way. Some texts carry
 * colour tags that Bold puts in while the table is being built. A new text needs one Add line with
 * a key that is not in use yet.
 */
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>The app's one English text table, built in code; registered as the scene static "localization".</summary>
public class HackLocalizationProvider : SceneComponent, ILocalizationProvider
{
    /// <summary>
    /// This goes to callers as ordinary text, so a missing key shows up on screen unless the caller
    /// compares the result with this constant.
    /// </summary>
    public const string Fallback = "missing localization :(";

    /// <summary>
    /// Controls the log line only; a miss returns Fallback whether this is on or off.
    /// </summary>
    [Serialized] private bool _doComplainAboutMissingValues = true;

    /// <summary>
    /// Build uses no other static field, so the position of this initializer among the static
    /// members does not matter.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Content { get; } = Build();

    public bool DoComplainAboutMissingValues
    {
        get => _doComplainAboutMissingValues;
        set => _doComplainAboutMissingValues = value;
    }

    public string Get(string value)
    {
        // The null test comes first because a Dictionary throws on a null key; here null is
        // treated as a miss like any unknown key.
        if (value is not null && Content.TryGetValue(value, out var text)) return text;
        // GetType gives the runtime class, so a subclass is logged under its own name. For a null
        // key the message simply ends after "for".
        if (_doComplainAboutMissingValues) Debug.LogError(GetType().Name + " could not supply localization for " + value);
        return Fallback;
    }

    /// <summary>Shows the words in the highlight colour (the text renderer's colour tag).</summary>
    public static string Bold(string text) => "<color=#3399CCFF>" + text + "</color>";

    private static Dictionary<string, string> Build()
    {
        // Ordinal comparison makes keys case-sensitive: "Accept" does not find "accept".
        var c = new Dictionary<string, string>(StringComparer.Ordinal);
        // Add throws on a repeated key, where the indexer would silently replace the earlier text.
        // As Build runs in the static initializer, one duplicate makes the whole class unusable
        // with a TypeInitializationException, not just that one text.
        void Add(string key, string text) => c.Add(key, text);

        Add("getting_pop", "Retrieving AR POP!");
        Add("get_pop_complete", "AR POP Found!");
        Add("uploading_pop", "Uploading Your AR POP!");
        Add("upload_complete", "Upload Complete!");
        Add("terms_of_service", "Terms of Service");
        Add("privacy_policy", "Privacy Policy");
        Add("accept", "I Accept");
        Add("flag_scene_as_inappropriate", "Flag this AR POP as inappropriate");
        Add("scene_has_been_flagged_as_inappropriate", "Thank you. Your suggestion will be reviewed");
        Add("header_oops", "Uh oh!");
        // The trailing space belongs to the value, and Get returns it untrimmed.
        Add("header_user_error", "System error! ");
        Add("header_hold_on", "Hold on,");
        Add("header_good_thing", "Hooray!");
        Add("header_friend_request", "Friend Request");
        Add("header_suggested_friends", "Suggested Friends");
        // The escape is the curly apostrophe, so a search for this sentence typed with a plain one
        // finds nothing.
        Add("duplicate_user_force_logout", "You\u2019re logged into this account on another device");
        Add("scene_with_no_content", "You can't publish an empty AR POP! Try adding content.");
        Add("scene_not_finished_uploading", "Please wait for all scene content to be loaded before publishing");
        Add("no_server_connection", "Please wait, re-trying server...");
        Add("pop_needs_vector", "You must specify a recipient or make this AR POP public");
        Add("pop_needs_message", "Your AR POP needs a description");
        Add("pop_needs_name", "Your AR POP needs a name");
        Add("create_account_read_tos", "Please accept our terms and conditions");
        Add("scene_corrupted", "Some file in your scene has become corrupted, this scene can not be loaded");
        Add("scene_load_failure", "This AR POP could not be loaded");
        Add("bad_pop_upload", "Something went wrong!");
        Add("exit_attachment_confirmation", "Are you sure you want to discard this attachment?");
        Add("remove_friend_confirmation", "Are you sure you want to ditch this friend?");
        Add("remove_vertex_confirmation", "Are you sure you want to delete this AR POP!?");
        // Unlike the exit, remove and reset_screen confirmations around it, this text reports
        // something done and asks no question.
        Add("reset_password_confirmation", "We've sent you a new password");
        Add("reset_screen_confirmation", "Do you really want to reset your AR POP!?");
        Add("missing_email_warning", "Please enter a valid email address");
        Add("missing_username_warning", "Please enter a username");
        Add("missing_password_warning", "Please enter a password");
        Add("missing_password_confirmation_warning", "Please confirm your password");
        Add("invalid_email_warning", "Your email address Is invalid!");
        // The 3 here and the 8 in the next text are wording only. Nothing in this class checks a
        // length, so if the limits change these sentences must be edited by hand.
        Add("invalid_username_warning", "Your username must include at least 3 characters");
        Add("invalid_password_warning", "Your password must contain at least 8 characters");
        Add("invalid_confirmation_password_confirmation_warning", "Your passwords don't match!");
        Add("invalid_link_warning", "Please enter a web address starting with http:// or https://");
        // The create, explore and share topics each use three keys: header, text and
        // continue_text. A further topic needs all three, or the missing one is answered with
        // Fallback.
        Add("permission_create_header", "Create!");
        Add("permission_explore_header", "Explore!");
        Add("permission_share_header", "Share!");
        Add("permission_create_text", "Create AR POPs: 3D augmented reality scenes you can walk through and explore");
        Add("permission_explore_text", "Explore the world and see exciting new AR POPs!");
        Add("permission_share_text", "Send AR POPs to your friends or post them to social media");
        Add("permission_create_continue_text", "Got it!");
        Add("permission_explore_continue_text", "Understood!");
        Add("permission_share_continue_text", "Sounds good!");
        Add("friend_request_sent", "Friend request sent!");
        Add("no_suggested_friends_found", "We couldn't find any friends.");
        Add("get_more_suggested_friends", "Get more suggested friends!");
        Add("go_to_find_friends_view", "Find your friends!");
        Add("go_to_invite_contacts_view", "Invite your contacts!");
        // The rejection texts share the permission_ prefix but have their own set of names: video,
        // audio, location and library. There is no such text for create, explore or share.
        Add("permission_video_rejection_text", "You can not proceed further without camera permission");
        Add("permission_audio_rejection_text", "You can not proceed further without enabling your mic permission");
        Add("permission_location_rejection_text", "You can not proceed further without enabling your location permission");
        Add("permission_library_rejection_text", "You can not proceed further without enabling your photos permission");
        Add("google_cloud_error", "There was an issue accessing google cloud services");
        Add("mugshot_failure", "Your profile picture failed to upload");
        // The numbered names run from 0 to 9 without a gap. Code that builds the key from a number
        // must stay in that range, since default_pop_name_10 would give Fallback; adding or
        // removing a name changes the range.
        Add("default_pop_name_0", "My AR POP!");
        Add("default_pop_name_1", "Check this out!");
        Add("default_pop_name_2", "Tubular content!");
        Add("default_pop_name_3", "Radical!");
        Add("default_pop_name_4", "I made a thing!");
        Add("default_pop_name_5", "Awesome message!");
        Add("default_pop_name_6", "Such a great AR POP!");
        Add("default_pop_name_7", "This AR POP is great!");
        Add("default_pop_name_8", "What a cool AR POP!");
        Add("default_pop_name_9", "The best AR POP ever!");
        // The key is matched exactly as spelled, so correcting it here alone would turn lookups of
        // the old spelling into misses. The 5 is plain text and follows no constant.
        Add("to_many_triggers", "You can only attach up to 5 triggers on an object");
        // From here to ExplodeOnHideBehaviour the keys are in Pascal case, unlike the lower-case
        // keys with underscores elsewhere. The case counts in the lookup, so these names must be
        // passed unchanged.
        Add("OnLookTrigger", "This will trigger a behaviour when you look at this object");
        Add("OnTouchTrigger", "This will trigger a behaviour when you touch this object");
        Add("OnProximityTrigger", "This will trigger a behaviour when you move close to this object");
        Add("HideBehaviour", "When triggered this behaviour will hide this object");
        Add("HideManyBehaviour", "When triggered this behaviour will hide several objects you can select");
        Add("RevealManyBehaviour", "When triggered this behaviour will reveal several hidden objects you can select");
        Add("OrbitUserBehaviour", "When triggered this behaviour will make this object rotate around the user");
        Add("RotateXBehaviour", "When triggered this behaviour will make this object spin in the x direction");
        Add("RotateYBehaviour", "When triggered this behaviour will make this object spin in the y direction");
        Add("RotateZBehaviour", "When triggered this behaviour will make this object spin in the z direction");
        Add("PlayAnimationBehaviour", "When triggered this behaviour will make this object activate any hidden animation this object may have");
        Add("ExplodeOnHideBehaviour", "When triggered this behaviour will make this object explode");
        Add("tutorial_create_object_options", "Create AR POPs: 3D Augmented Reality scenes you can walk through and explore, by adding content with the green button below!");
        // Bold runs while the table is built, so the stored value contains the tags. They add 25
        // characters to each highlighted piece: "3D objects" grows from 10 to 35, which matters to
        // code that measures or cuts by Length. A text element that does not read colour tags
        // would show them literally.
        Add("tutorial_create_object_content", "Add " + Bold("3D objects") + " to your AR POP");
        Add("tutorial_create_object_media", "Add " + Bold("photos") + " and " + Bold("videos") + " to your AR POP");
        Add("tutorial_create_object_audio", "Add " + Bold("audio clips") + " to your AR POP");
        Add("tutorial_create_object_text", "Add " + Bold("text") + " to your AR POP");
        Add("tutorial_create_object_finished", "Hooray! You're now a MORVA expert!");
        // Bold adds no spaces, so the literals next to it have to carry them.
        Add("tutorial_content_selection_0", Bold("Swipe") + " across categories and " + Bold("tap") + " to select an object!");
        Add("tutorial_media_0", Bold("Tap") + " the button to take a photo, " + Bold("hold") + " to take a video!");
        Add("tutorial_audio_0", Bold("Hold") + " the button to record an audio clip");
        Add("tutorial_edit_object_pinch", Bold("Pinch") + " to change the distance");
        Add("tutorial_edit_object_properties", "You can also " + Bold("rotate") + " objects and change their " + Bold("size") + ". Have fun!");
        Add("tutorial_scene_authoring_upper_undo", "Tap the " + Bold("undo") + " button to delete your last action, " + Bold("hold") + " to reset your AR POP");
        Add("tutorial_scene_authoring_upper_map", "Use the " + Bold("map") + " to " + Bold("explore") + " the AR POPs at locations around you");
        Add("tutorial_profile_friends", "The " + Bold("friends") + " tab lets you view and edit your profile and connect with friends");
        Add("tutorial_profile_pops", Bold("Public AR POP") + "s lets you view and manage your AR POPs");
        Add("tutorial_profile_threads", "Send " + Bold("messages") + " and AR POPs to your friends");
        Add("tutorial_profile_chat_attachments", "Click here to attach a " + Bold("AR POP") + " to your message.");
        Add("tutorial_scene_authoring_lower_share", "The " + Bold("share") + " button lets you post or send " + Bold("photos") + " or " + Bold("videos") + " of your AR POPs");
        Add("tutorial_scene_authoring_lower_publish", Bold("Leave") + " an AR POP at a location or " + Bold("send") + " it to friends");
        Add("tutorial_map_vertex_info", "If you're within range of an AR POP you can enter it by launching the rocket");
        return c;
    }
}

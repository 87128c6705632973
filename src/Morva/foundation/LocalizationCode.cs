/*
 * Holds the strings that name user-facing texts, so callers share one spelling of each key. The
 * values fall into four kinds: complete snake-case keys, prefixes that need a suffix, keys in
 * class-name form, and finished English texts. Only complete keys suit a lookup such as
 * ILocalizationProvider.Get as they stand. Being constants, the values are copied into calling
 * assemblies at compile time, so those must be rebuilt after a change.
 */
namespace Morva.Foundation;

/// <summary>The text keys screens and flow states name, mostly the snake-case form of the constant's name.</summary>
public static class LocalizationCode
{
    /// <summary>
    /// A key has to match its entry in the text table exactly; renaming the constant is harmless to
    /// the lookup, while changing the value is not.
    /// </summary>
    public const string GettingPop = "getting_pop";
    public const string GetPopComplete = "get_pop_complete";
    public const string UploadingPop = "uploading_pop";
    public const string UploadComplete = "upload_complete";
    public const string TermsOfService = "terms_of_service";
    public const string PrivacyPolicy = "privacy_policy";
    public const string Accept = "accept";
    public const string FlagSceneAsInappropriate = "flag_scene_as_inappropriate";
    public const string SceneHasBeenFlaggedAsInappropriate = "scene_has_been_flagged_as_inappropriate";
    public const string HeaderOops = "header_oops";
    public const string HeaderUserError = "header_user_error";
    public const string HeaderHoldOn = "header_hold_on";
    public const string HeaderGoodThing = "header_good_thing";
    public const string HeaderFriendRequest = "header_friend_request";
    public const string HeaderSuggestedFriends = "header_suggested_friends";
    public const string DuplicateUserForceLogout = "duplicate_user_force_logout";
    public const string SceneWithNoContent = "scene_with_no_content";
    public const string SceneNotFinishedUploading = "scene_not_finished_uploading";
    public const string NoServerConnection = "no_server_connection";
    public const string PopNeedsVector = "pop_needs_vector";
    public const string PopNeedsMessage = "pop_needs_message";
    public const string PopNeedsName = "pop_needs_name";
    public const string CreateAccountReadTos = "create_account_read_tos";
    /// <summary>
    /// The word order differs from the constant's name, so this key can't be derived from it: the
    /// value is "scene_corrupted", not "corrupt_scene".
    /// </summary>
    public const string CorruptScene = "scene_corrupted";
    public const string BadPopUpload = "bad_pop_upload";
    public const string ExitAttachmentConfirmation = "exit_attachment_confirmation";
    public const string RemoveFriendConfirmation = "remove_friend_confirmation";
    public const string RemoveVertexConfirmation = "remove_vertex_confirmation";
    public const string ResetPasswordConfirmation = "reset_password_confirmation";
    /// <summary>
    /// The value says "screen" where the name says "Scene"; search for the value, not the name,
    /// when looking for the table entry.
    /// </summary>
    public const string ResetSceneConfirmation = "reset_screen_confirmation";
    public const string MissingEmailWarning = "missing_email_warning";
    public const string MissingUsernameWarning = "missing_username_warning";
    public const string MissingPasswordWarning = "missing_password_warning";
    /// <summary>
    /// Concerns the repeated password field, as opposed to the password itself in the key above.
    /// </summary>
    public const string MissingPasswordConfirmationWarning = "missing_password_confirmation_warning";
    public const string InvalidEmailWarning = "invalid_email_warning";
    public const string InvalidUsernameWarning = "invalid_username_warning";
    public const string InvalidPasswordWarning = "invalid_password_warning";
    /// <summary>
    /// The value holds "confirmation" twice, unlike the matching "missing" key, so it must be
    /// copied as it stands rather than built from the name.
    /// </summary>
    public const string InvalidPasswordConfirmationWarning = "invalid_confirmation_password_confirmation_warning";
    /// <summary>
    /// Create, explore and share each have a header, a text and a continue text; a further
    /// permission of this kind needs all three keys.
    /// </summary>
    public const string PermissionCreateHeader = "permission_create_header";
    public const string PermissionExploreHeader = "permission_explore_header";
    public const string PermissionShareHeader = "permission_share_header";
    public const string PermissionCreateText = "permission_create_text";
    public const string PermissionExploreText = "permission_explore_text";
    public const string PermissionShareText = "permission_share_text";
    public const string PermissionCreateContinueText = "permission_create_continue_text";
    public const string PermissionExploreContinueText = "permission_explore_continue_text";
    public const string PermissionShareContinueText = "permission_share_continue_text";
    public const string FriendRequestSent = "friend_request_sent";
    public const string NoSuggestedFriendsFound = "no_suggested_friends_found";
    public const string GetMoreSuggestedFriends = "get_more_suggested_friends";
    public const string GoToFindFriendsView = "go_to_find_friends_view";
    public const string GoToInviteContactsView = "go_to_invite_contacts_view";
    /// <summary>
    /// The four rejection keys end in "_text", which their constant names leave out.
    /// </summary>
    public const string PermissionVideoRejection = "permission_video_rejection_text";
    public const string PermissionAudioRejection = "permission_audio_rejection_text";
    public const string PermissionLocationRejection = "permission_location_rejection_text";
    public const string PermissionLibraryRejection = "permission_library_rejection_text";
    public const string GoogleCloudError = "google_cloud_error";
    public const string MugshotFailure = "mugshot_failure";
    /// <summary>
    /// Spelled "to", with one o, in both name and value; a lookup must use the same spelling.
    /// </summary>
    public const string ToManyTriggers = "to_many_triggers";

    /// <summary>Start of the tutorial keys ("tutorial_" + the snake-case tutorial code).</summary>
    public const string TutorialPrefix = "tutorial";

    /// <summary>Start of the default POP name keys (no key of the table is this text itself).</summary>
    public const string DefaultPopPrefix = "default_pop_name";

    // The trigger and behaviour keys are their class names.
    public const string OnLookTrigger = "OnLookTrigger";
    /// <summary>
    /// Keeps the capitals of the class name, so a snake-case conversion must not be applied before
    /// the lookup.
    /// </summary>
    public const string OnProximityTrigger = "OnProximityTrigger";
    public const string OnTouchTrigger = "OnTouchTrigger";
    /// <summary>
    /// Hiding one and hiding many have separate keys, so neither text can stand in for the other.
    /// </summary>
    public const string HideBehaviour = "HideBehaviour";
    public const string HideManyBehaviour = "HideManyBehaviour";
    public const string RevealManyBehaviour = "RevealManyBehaviour";
    public const string OrbitUserBehaviour = "OrbitUserBehaviour";
    /// <summary>
    /// Each rotation axis has its own key; there is no shared rotate key to fall back on.
    /// </summary>
    public const string RotateXBehaviour = "RotateXBehaviour";
    public const string RotateYBehaviour = "RotateYBehaviour";
    public const string RotateZBehaviour = "RotateZBehaviour";
    public const string PlayAnimationBehaviour = "PlayAnimationBehaviour";
    public const string ExplodeOnHideBehaviour = "ExplodeOnHideBehaviour";

    // Texts, not keys.
    public const string ImageUploadWarning = "The file you tried to upload was not compatible with this application";
    /// <summary>
    /// Already display text with its punctuation, so it goes to the screen directly and not through
    /// a key lookup.
    /// </summary>
    public const string Warning = "Warning!";
}

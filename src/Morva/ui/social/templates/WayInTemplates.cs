/*
 * Registers the sign-up and sign-in pages of the app, along with the sprites, emblems and sounds
 * they use, in the resource tree. Register is the entry point: it stores finished assets directly,
 * and stores pages as builder methods that make a new object tree when run. A builder starts with
 * Page, adds named children through the shared helpers, and ends with Finish, which attaches the
 * page's controller. Object names are part of the contract with those controllers, so renaming one
 * here means changing its lookup too. Positions are in reference-screen units, mostly measured
 * down from the top of a card.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Symbol = Morva.Ui.Framework.Emblems.EmblemArt.Symbol;

namespace Morva.Ui.Social.Templates;

/// <summary>
/// The pages of the way into the app ("views/..."): welcome, sign-in, password reset, permissions, sign-up
/// credentials and the three avatar pages, with their emblems, sprites and sounds, laid out on the 1080 x 1920
/// reference screen under the names the pages look up.
/// </summary>
public static class WayInTemplates
{
    public const string Welcome = "views/registration_welcome";
    public const string SignIn = "views/registration_sign_in";
    public const string ForgotPassword = "views/registration_forgot_password";
    public const string Permission = "views/permission";
    public const string Credentials = "views/create_account_credentials";
    public const string AvatarCreate = "views/avatar_create";
    public const string AvatarEdit = "views/avatar_edit";
    public const string CropAvatar = "views/crop_avatar";
    public const string Reader = "views/reader";

    /// <summary>
    /// The size and centre offset of the crop square. The cropped picture, the cropper, the dimmed
    /// bands and the visible frame are all laid out from these two values, so they stay aligned
    /// when either changes.
    /// </summary>
    public const float CropFrameSize = 800f;
    public static readonly Vector2 CropFramePosition = new(0, 120);
    private const float FieldHeight = 120f;
    private static readonly Color FacebookBlue = new(0.094f, 0.467f, 0.949f, 1f);
    private static readonly Color WarningRed = new(0.85f, 0.2f, 0.22f, 1f);

    /// <summary>
    /// Reading the SocialArt properties here paints the checkboxes and the default avatar during
    /// registration. The page builders are passed as methods and are not run by this code.
    /// </summary>
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        InterfaceSounds.Register(resources);
        resources.RegisterAsset("sprites/ui_checkbox_checked", SocialArt.CheckboxChecked);
        resources.RegisterAsset("sprites/ui_checkbox_unchecked", SocialArt.CheckboxUnchecked);
        resources.RegisterAsset("sprites/default_avatar", SocialArt.DefaultAvatar);
        RegisterEmblem(resources, "emblem_welcome_back_0", Symbol.Check, EmblemArt.Green);
        RegisterEmblem(resources, "emblem_welcome_back_1", Symbol.Info, EmblemArt.Sky);
        RegisterEmblem(resources, "emblem_forgot_password", Symbol.Question, EmblemArt.Plum);
        RegisterEmblem(resources, "emblem_send_0", Symbol.PaperPlane, EmblemArt.Sky);
        resources.Register(Welcome, BuildWelcome);
        resources.Register(SignIn, BuildSignIn);
        resources.Register(ForgotPassword, BuildForgotPassword);
        resources.Register(Permission, BuildPermission);
        resources.Register(Credentials, BuildCredentials);
        resources.Register(AvatarCreate, BuildAvatarCreate);
        resources.Register(AvatarEdit, BuildAvatarEdit);
        resources.Register(CropAvatar, BuildCropAvatar);
        resources.Register(Reader, BuildReader);
    }

    /// <summary>
    /// Files one emblem twice under the same name: the bare sprite under "sprites/", and under
    /// "templates/" a builder for an object showing it. The sprite is made once and captured by the
    /// builder, so the objects it builds share it.
    /// </summary>
    private static void RegisterEmblem(ResourceTree resources, string name, Symbol symbol, Color color)
    {
        var sprite = EmblemArt.Badge(symbol, color);
        resources.RegisterAsset("sprites/" + name, sprite);
        resources.Register("templates/" + name, () =>
        {
            var root = UiBuilder.Rect(name, null);
            // Keeping the aspect stops the badge from being stretched when the emblem is placed in
            // a rectangle that isn't square.
            UiBuilder.Rect("image", root).Image(Color.White, sprite).PreserveAspect = true;
            root.SceneObject.AddComponent<PooledBehaviour>();
            root.SceneObject.AddComponent<StaticImageEmblem>();
            return root.SceneObject;
        });
    }

    // ---- shared parts ----

    private static RectTransform Page(string name, Color? shade = null)
    {
        var root = UiBuilder.Rect(name, null);
        root.Image(shade ?? Color.Clear, raycast: true);
        return root;
    }

    /// <summary>
    /// Called after the children are in place, so the controller joins a complete tree and can find
    /// them by name. Anything that needs the controller itself, such as the default avatar in
    /// BuildAvatarEdit, has to come after this call.
    /// </summary>
    private static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    /// <summary>The white card the form sits on, its top at <paramref name="top"/> below the screen's top.</summary>
    private static RectTransform FormCard(RectTransform root, float top, float height)
    {
        var content = UiBuilder.Rect("content", root);
        // Anchor and pivot are both the top centre, so the card hangs down from its top edge. At
        // 960 wide it leaves 60 on either side of the reference screen; with a top of 260 and a
        // height of 1180 it ends at 1440.
        content.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(960, height), new Vector2(0, -top));
        content.Card();
        return content;
    }

    /// <summary>
    /// Places a button by its centre, measured from one anchor point of the parent. With a bottom
    /// anchor y is positive upwards; with a top anchor it has to be negative to land inside the
    /// parent.
    /// </summary>
    private static Button Button(string name, Transform parent, string label, Color background, Color textColor, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var button = UiBuilder.Button(name, parent, label, background, textColor);
        ((RectTransform)button.Transform).Set(anchor, anchor, new Vector2(0.5f, 0.5f), size, position);
        return button;
    }

    private static Button BackButton(RectTransform root, Color tint)
    {
        // The touch area is 150 square, while the inset of 30 shows the arrow at 90, so the button
        // is easier to hit than the icon alone would be.
        var rt = UiBuilder.At("back_button", root, new Vector2(0, 1), new Vector2(150, 150), new Vector2(100, -110));
        // A clear image still takes raycasts, which gives the button a surface to be pressed on.
        var image = rt.Image(Color.Clear, raycast: true);
        UiBuilder.Rect("icon", rt).Inset(30, 30, 30, 30).Image(tint, SocialArt.BackIcon);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// Builds a text field whose top is y below the parent's top. The box takes the touches, and
    /// the outline, placeholder and typed text are children of it. The InputField is added once the
    /// two labels exist, because it has to be pointed at both of them.
    /// </summary>
    private static InputField Field(string name, RectTransform parent, string placeholder, float y, bool password = false, ContentType type = ContentType.Standard)
    {
        var rt = UiBuilder.TopBand(name, parent, y, FieldHeight, 70);
        rt.Box(UiStyle.BrightBackground, 28, raycast: true);
        UiBuilder.Rect("outline", rt).Image(UiStyle.Divider, UiSprites.RoundedFrame(28, 3));
        var area = UiBuilder.Rect("text_area", rt).Inset(36, 10, 36, 10);
        // Clips text that is longer than the field, so it can't run over the border.
        area.SceneObject.AddComponent<RectMask2D>();
        var hint = UiBuilder.Label("placeholder", area, placeholder, UiStyle.BodySize, UiStyle.Inactive, TextAnchor.MiddleLeft);
        var text = UiBuilder.Label("text", area, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.MiddleLeft);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        // The password flag wins over the type: a call that passes both gets a masked field.
        field.ContentType = password ? ContentType.Password : type;
        field.CaretColor = UiStyle.Header;
        field.CaretWidth = 4f;
        field.Transition = SelectableTransition.None;
        return field;
    }

    /// <summary>
    /// An empty line for an error message below a field. Its place is fixed, so showing a message
    /// doesn't move the rest of the form. Callers put it 126 below the field's top: 120 for the
    /// field and a gap of 6.
    /// </summary>
    private static Text Warning(string name, RectTransform parent, float y)
    {
        var t = UiBuilder.Label(name, parent, "", UiStyle.SmallSize - 4, WarningRed, TextAnchor.UpperLeft);
        var rt = t.RectTransform;
        // The anchors span the parent's width, so the -180 is a reduction and not a width: on a
        // card of 960 the line is 780 wide, with 90 free on either side.
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-180, 48), new Vector2(0, -y));
        return t;
    }

    private static Text Title(string name, RectTransform parent, string text, float y, float size = UiStyle.TitleSize, Color? color = null)
    {
        var t = UiBuilder.Label(name, parent, text, size, color ?? UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true);
        // The height follows the font size, with 1.8 times the size as room for one line. The
        // width is the parent's less 120, so 840 on a card.
        t.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-120, size * 1.8f), new Vector2(0, -y));
        return t;
    }

    /// <summary>
    /// The spinner is built inactive and has to be switched on when loading starts. Callers put it
    /// to the right of the button whose work it stands for.
    /// </summary>
    private static SceneObject Spinner(RectTransform parent, Vector2 anchor, Vector2 position, Color color)
    {
        var rt = UiBuilder.At("loading_image", parent, anchor, new Vector2(90, 90), position);
        rt.Image(color, UiSprites.Spinner(90, 12));
        rt.SceneObject.AddComponent<CurveRotationBehaviour>()._timeScale = 1.1f;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>
    /// An empty rectangle that reserves the emblem's place and size on the card; no picture is
    /// attached here.
    /// </summary>
    private static RectTransform Footprint(RectTransform parent, float y, float size = DialogTemplates.EmblemSize) =>
        UiBuilder.At("emblem_footprint", parent, new Vector2(0.5f, 1f), new Vector2(size, size), new Vector2(0, -y));

    // ---- the registration pages ----

    private static SceneObject BuildWelcome()
    {
        var root = Page("registration_welcome");
        // The clouds drift behind the white words: a dark rim around them and a drop shadow keep them readable
        // where a white cloud passes underneath. The page draws above its backdrops, and the rim first, the words last.
        var rim = new Color(0.05f, 0.2f, 0.4f, 0.3f);
        var shade = new Color(0.05f, 0.2f, 0.4f, 0.45f);
        // Both texts are made six times: four rim copies shifted diagonally, a shadow, and the
        // words. The order is the drawing order, so the entry with the empty suffix has to stay
        // last. It is also the one with the plain names "title_text" and "tagline_text"; changing
        // the text of that copy alone would leave the old words showing behind it.
        foreach (var (suffix, color, offset) in new[]
        {
            ("_rim_0", rim, new Vector2(-3, 3)), ("_rim_1", rim, new Vector2(3, 3)), ("_rim_2", rim, new Vector2(-3, -3)), ("_rim_3", rim, new Vector2(3, -3)),
            ("_shadow", shade, new Vector2(5, -7)), ("", UiStyle.LightText, Vector2.Zero),
        })
        {
            var title = UiBuilder.Label("title_text" + suffix, root, "Morva", 150, color, TextAnchor.MiddleCenter, bold: true);
            title.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(1000, 220), new Vector2(0, -360) + offset);
            var tagline = UiBuilder.Label("tagline_text" + suffix, root, "Leave AR POPs where you stand.\nFind the ones your friends left.",
                UiStyle.HeadingSize, color, TextAnchor.MiddleCenter, bold: true);
            // The tagline's letters are smaller, so its copies shift by half as much: the rim by
            // 1.5 instead of 3.
            tagline.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(960, 200), new Vector2(0, -600) + offset * 0.5f);
        }
        var size = new Vector2(760, UiStyle.ButtonHeight);
        // The three buttons are placed by their centres from the bottom edge, at 640, 470 and 300,
        // which is a step of 170.
        Button("create_account_button", root, "CREATE ACCOUNT", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 0), size, new Vector2(0, 640));
        Button("sign_in_button", root, "SIGN IN", UiStyle.BrightButton, UiStyle.DarkText, new Vector2(0.5f, 0), size, new Vector2(0, 470));
        Button("facebook_button", root, "Continue with Facebook", FacebookBlue, UiStyle.LightText, new Vector2(0.5f, 0), size, new Vector2(0, 300));
        return Finish<WelcomeViewController>(root);
    }

    private static SceneObject BuildSignIn()
    {
        var root = Page("registration_sign_in");
        BackButton(root, UiStyle.LightText);
        var content = FormCard(root, 260, 1180);
        Footprint(content, 50, 220);
        Title("title_text", content, "Welcome back!", 290);
        // The form's rows are fixed offsets: this field covers 440 to 560, its warning 566 to 614,
        // and the next field starts at 630. Making one row taller means moving the rows after it.
        Field("username_field", content, "user name", 440);
        Warning("username_warning", content, 566);
        Field("password_field", content, "password", 630, password: true);
        Warning("password_warning", content, 756);
        Button("sign_in_button", content, "SIGN IN", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 1), new Vector2(620, UiStyle.ButtonHeight), new Vector2(0, -900));
        var forgot = Button("forgot_password_button", content, "Forgot your password?", Color.Clear, UiStyle.Header, new Vector2(0.5f, 1), new Vector2(620, 90), new Vector2(0, -1060));
        // Reaches into the finished button for its label, which must be a child named "text" with
        // a Text component; otherwise this line throws when the page is built.
        forgot.Transform.Find("text")!.SceneObject.GetComponent<Text>()!.FontSize = UiStyle.SmallSize;
        // Shares the offset of -900 with the sign-in button, so the two have to be moved together.
        // The button ends at 790 on the card of 960, which leaves room for the spinner at its
        // right.
        Spinner(content, new Vector2(1, 1), new Vector2(-80, -900), UiStyle.Header);
        return Finish<RegistrationSignInViewController>(root);
    }

    private static SceneObject BuildForgotPassword()
    {
        var root = Page("registration_forgot_password");
        BackButton(root, UiStyle.LightText);
        var content = FormCard(root, 300, 900);
        Footprint(content, 50, 220);
        Title("title_text", content, "Forgot your password?", 290, UiStyle.HeadingSize);
        Field("email_field", content, "e-mail address", 440, type: ContentType.EmailAddress);
        Warning("email_warning", content, 566);
        // The spinner on the next line uses the same offset of -720; keep the two equal.
        Button("send_button", content, "SEND", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 1), new Vector2(620, UiStyle.ButtonHeight), new Vector2(0, -720));
        Spinner(content, new Vector2(1, 1), new Vector2(-80, -720), UiStyle.Header);
        return Finish<RegistrationForgotPasswordViewController>(root);
    }

    private static SceneObject BuildPermission()
    {
        var root = Page("permission");
        var content = FormCard(root, 330, 1000);
        Footprint(content, 60, 300);
        // The header, the justification and the button label start empty, so the page shows no
        // wording until they are filled in. The same layout can then serve different permissions.
        Title("header_text", content, "", 400);
        var text = UiBuilder.Label("justification_text", content, "", UiStyle.BodySize + 2, UiStyle.ThinText, TextAnchor.UpperCenter);
        // The text has 360 of height from 540 down, so it ends at 900, inside the card's 1000.
        // Longer wording would need a taller card or smaller type.
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-160, 360), new Vector2(0, -540));
        text.LineSpacing = 1.15f;
        Button("continue_button", root, "", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 0), new Vector2(700, UiStyle.ButtonHeight), new Vector2(0, 330));
        return Finish<PermissionViewController>(root);
    }

    private static SceneObject BuildCredentials()
    {
        var root = Page("create_account_credentials");
        BackButton(root, UiStyle.LightText);
        var content = FormCard(root, 230, 1230);
        Title("title_text", content, "Create your account", 40, UiStyle.HeadingSize);
        // The two arrays run in parallel, and the loop also goes by position: index 1 is the
        // e-mail field, and 2 and up are passwords. Inserting or reordering an entry means
        // changing those tests as well.
        string[] names = ["username", "email", "password", "password_confirmation"];
        string[] hints = ["user name", "e-mail address", "password (8 characters or more)", "password again"];
        for (int i = 0; i < names.Length; i++)
        {
            // A row takes 120 + 6 + 48 = 174 of its 205. The last field starts at 170 + 3 * 205 =
            // 785 and its warning ends at 959, just above the terms row at 975.
            float y = 170 + i * 205;
            Field(names[i] + "_field", content, hints[i], y, password: i >= 2, type: i == 1 ? ContentType.EmailAddress : ContentType.Standard);
            Warning(names[i] + "_warning", content, y + 126);
        }
        // Ticking and reading are separate buttons: this one holds the box, and the text beside it
        // is a button of its own. The touch area is 110 square around a box of 80.
        var check = UiBuilder.At("tos_check_button", content, new Vector2(0, 1), new Vector2(110, 110), new Vector2(125, -985));
        var checkImage = check.Image(Color.Clear, raycast: true);
        UiBuilder.Rect("checkbox", check).Inset(15, 15, 15, 15).Image(Color.White, SocialArt.CheckboxUnchecked);
        check.SceneObject.AddComponent<Button>().TargetGraphic = checkImage;
        var read = UiBuilder.Rect("tos_read_button", content);
        // Starts 200 from the card's left edge and is 260 narrower than the card, so it is 700
        // wide and ends 60 short of the right edge.
        read.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-260, 130), new Vector2(200, -975));
        var readImage = read.Image(Color.Clear, raycast: true);
        UiBuilder.Label("text", read, "I have read the <b>Terms of Service</b> and the <b>Privacy Policy</b>", UiStyle.SmallSize, UiStyle.Header, TextAnchor.MiddleLeft);
        read.SceneObject.AddComponent<Button>().TargetGraphic = readImage;
        Button("continue_button", root, "CONTINUE", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 0), new Vector2(700, UiStyle.ButtonHeight), new Vector2(0, 250));
        return Finish<CreateAccountCredentialsViewController>(root);
    }

    // ---- the avatar pages ----

    private static Button IconButton(string name, RectTransform parent, Sprite icon, Vector2 anchor, float size, Vector2 position, Color background)
    {
        var rt = UiBuilder.At(name, parent, anchor, new Vector2(size, size), position);
        var image = rt.Image(background, UiSprites.Disc((int)size), raycast: true);
        UiBuilder.Rect("icon", rt).Inset(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f).Image(Color.White, icon).PreserveAspect = true;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    private static SceneObject BuildAvatarCreate()
    {
        // see-through: what the camera sees shows beneath
        var root = Page("avatar_create");
        var top = UiBuilder.TopBand("top_bar", root, 0, 220);
        top.Image(new Color(0, 0, 0, 0.35f));
        UiBuilder.Label("title_text", top, "Take your avatar picture", UiStyle.HeadingSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
        // Added after the top bar, so the arrow is drawn over the dark band and not under it.
        BackButton(root, UiStyle.LightText);
        var bottom = UiBuilder.BottomBand("bottom_bar", root, 0, 380);
        bottom.Image(new Color(0, 0, 0, 0.35f));
        var shade = new Color(1, 1, 1, 0.22f);
        IconButton("gallery_button", bottom, SocialArt.GalleryIcon, new Vector2(0.5f, 0.5f), 150, new Vector2(-330, 0), shade);
        // The shutter is a ring with a disc inside. The inset of 26 leaves 230 - 52 = 178, the
        // size the disc sprite is made at, and with a ring 14 thick there is a clear gap of 12
        // between the two.
        var capture = UiBuilder.At("capture_button", bottom, new Vector2(0.5f, 0.5f), new Vector2(230, 230), Vector2.Zero);
        var ring = capture.Image(Color.White, UiSprites.Ring(230, 14), raycast: true);
        UiBuilder.Rect("disc", capture).Inset(26, 26, 26, 26).Image(Color.White, UiSprites.Disc(178));
        capture.SceneObject.AddComponent<Button>().TargetGraphic = ring;
        IconButton("swap_button", bottom, SocialArt.SwapIcon, new Vector2(0.5f, 0.5f), 150, new Vector2(330, 0), shade);
        return Finish<AvatarCreateViewController>(root);
    }

    private static SceneObject BuildAvatarEdit()
    {
        var root = Page("avatar_edit");
        BackButton(root, UiStyle.LightText);
        var content = FormCard(root, 260, 1240);
        Title("title_text", content, "Your avatar", 40, UiStyle.HeadingSize);
        var pictureButton = UiBuilder.At("picture_button", content, new Vector2(0.5f, 1), new Vector2(560, 560), new Vector2(0, -170));
        // The box serves as both the picture's border and the button's surface: the picture is
        // inset by 14, so that much of the box shows around it.
        var frame = pictureButton.Box(UiStyle.Divider, 40, raycast: true);
        pictureButton.SceneObject.AddComponent<Button>().TargetGraphic = frame;
        var picture = UiBuilder.Rect("picture_image", pictureButton).Inset(14, 14, 14, 14).SceneObject.AddComponent<RawImage>();
        // The picture covers most of the button, so it is taken out of raycasting to leave the
        // touches to the box behind it.
        picture.RaycastTarget = false;
        var description = UiBuilder.Label("description_text", content, "", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true);
        description.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-120, 90), new Vector2(0, -790));
        var warning = UiBuilder.Label("warning_text", content, "", UiStyle.SmallSize, WarningRed, TextAnchor.MiddleCenter);
        warning.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-120, 60), new Vector2(0, -880));
        Button("use_camera_button", content, "TAKE A PICTURE", UiStyle.Header, UiStyle.LightText, new Vector2(0.5f, 1), new Vector2(680, 120), new Vector2(0, -1010));
        Button("use_default_avatar_button", content, "USE THE DEFAULT AVATAR", UiStyle.BrightBackground, UiStyle.DarkText, new Vector2(0.5f, 1), new Vector2(680, 110), new Vector2(0, -1150));
        Button("continue_button", root, "", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 0), new Vector2(700, UiStyle.ButtonHeight), new Vector2(0, 250));
        // Sits on the page and not on the card, beside the continue button: that ends 350 right of
        // the centre, and the spinner is placed at 430, at the same height of 250.
        Spinner(root, new Vector2(0.5f, 0), new Vector2(430, 250), UiStyle.LightText);
        var page = Finish<AvatarEditViewController>(root);
        // The controller exists only once Finish has added it, so the default picture is handed
        // over here, on the finished page.
        page.GetComponent<AvatarEditViewController>()!.DefaultAvatar = SocialArt.DefaultAvatar;
        return page;
    }

    private static SceneObject BuildCropAvatar()
    {
        var root = Page("crop_avatar", UiStyle.DarkBackground);
        // Has the same size and position as the cropper and the frame below, so a picture shown
        // here appears exactly where the square was.
        var result = UiBuilder.At("picture_image", root, new Vector2(0.5f, 0.5f), new Vector2(CropFrameSize, CropFrameSize), CropFramePosition)
            .SceneObject.AddComponent<RawImage>();
        result.RaycastTarget = false;
        // the overlay starts inside the content and moves up to the page when the cropper is created
        var content = UiBuilder.Rect("content", root);
        var overlay = UiBuilder.Rect("cropper_overlay", content);
        var subject = UiBuilder.At("picture_cropper", overlay, new Vector2(0.5f, 0.5f), new Vector2(CropFrameSize, CropFrameSize), CropFramePosition);
        // The RawImage is added before the PictureCropper that shares its object. It takes no
        // raycasts itself.
        subject.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        subject.SceneObject.AddComponent<PictureCropper>();
        // dimmed surround, so the frame's square reads as what is kept
        var dim = new Color(0, 0, 0, 0.6f);
        // With a size of 800 and a centre 120 above the middle, the square runs from 280 below the
        // middle to 520 above it.
        float half = CropFrameSize / 2f, cy = CropFramePosition.Y;
        // Four bands surround the square without overlapping, since an overlap would look darker
        // than the rest. The top and bottom bands take the full width, and the side bands fill
        // just the height between them. Their outer edges are anchored to the parent's edges, so
        // they follow other screen sizes: at a width of 1080 the side bands are 140 wide.
        Band(overlay, "dim_top", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, cy + half), Vector2.Zero, dim);
        Band(overlay, "dim_bottom", new Vector2(0, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, cy - half), dim);
        Band(overlay, "dim_left", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, cy - half), new Vector2(-half, cy + half), dim);
        Band(overlay, "dim_right", new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(half, cy - half), new Vector2(0, cy + half), dim);
        // Comes after the bands, so the white outline is drawn over their inner edges.
        UiBuilder.At("crop_frame", overlay, new Vector2(0.5f, 0.5f), new Vector2(CropFrameSize, CropFrameSize), CropFramePosition)
            .Image(Color.White, UiSprites.RoundedFrame(8, 6));
        var hint = UiBuilder.Label("hint_text", root, "Drag and pinch to fit your face in the square", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleCenter);
        hint.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(960, 120), new Vector2(0, -210));
        var error = UiBuilder.Label("error_text", root, "", UiStyle.SmallSize, WarningRed, TextAnchor.MiddleCenter);
        // The message occupies 420 to 500 above the bottom edge, clear of the accept button
        // centred at 250.
        error.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(960, 80), new Vector2(0, 420));
        BackButton(root, UiStyle.LightText);
        Button("accept_button", root, "USE THIS PICTURE", UiStyle.ActionButton, UiStyle.LightText, new Vector2(0.5f, 0), new Vector2(700, UiStyle.ButtonHeight), new Vector2(0, 250));
        return Finish<CropAvatarViewController>(root);
    }

    private static SceneObject BuildReader()
    {
        var root = Page("reader", UiStyle.BrightBackground);
        var reader = UiBuilder.Rect("reader", root);
        var header = UiBuilder.TopBand("header", reader, 0, 220);
        header.Image(UiStyle.Header);
        // The title is a child of the reader, not of the header band, and follows it so that it is
        // drawn on top. Being 300 narrower than the page, it keeps 150 free on either side, which
        // makes room for the back button.
        UiBuilder.Label("header_text", reader, "", UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-300, 220), Vector2.Zero);
        // The 220 equals the header's height, so the list starts right below it; change both
        // together.
        var scroller = UiBuilder.Rect("scroller", reader).Inset(0, 0, 0, 220);
        scroller.SceneObject.AddComponent<RectMask2D>();
        scroller.Blocker();
        scroller.SceneObject.AddComponent<RecyclingListView>();
        // measures a paragraph at the rows' width; never drawn
        var sizeTest = UiBuilder.Label("size_test_text", reader, "", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.UpperLeft);
        // These side margins decide the width at which the text wraps. They have to match the
        // margins of the list's rows, or the measured heights will be wrong for the rows.
        sizeTest.RectTransform.Inset(UiStyle.Margin + 10, 0, UiStyle.Margin + 10, 0);
        sizeTest.SceneObject.SetActive(false);
        BackButton(root, UiStyle.LightText);
        return Finish<ReaderViewController>(root);
    }

    /// <summary>
    /// Stretches a coloured rectangle between two anchors. offsetMin moves the lower left corner
    /// from anchorMin and offsetMax the upper right corner from anchorMax. For "dim_left" the right
    /// edge is anchored at the middle and moved by -400, which puts it on the square's left side.
    /// </summary>
    private static void Band(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var rt = UiBuilder.Rect(name, parent);
        // The anchors are set before the offsets, because the offsets are measured from them.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        rt.Image(color);
    }
}

/*
 * Shows one shared message with its link and picture, and carries out the sheet's buttons. Share
 * stores the three values with null turned into "", fills the view from them and opens it last.
 * The copy and folder actions work on those stored values, so they act on the latest Share, and
 * report their outcome in StatusText.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Shell;

namespace Quindle.StandIns;

/// <summary>
/// The share sheet on the desktop: an overlay with the message and the link, the screenshot when
/// its file exists, and actions to copy the text, copy the image path and open the image folder.
/// Its cover takes the taps meant for the title while it is open.
/// </summary>
public class ShareSheetView : Component, IShareSheet
{
    // Scene references.
    public SceneObject View;
    public UiText MessageText;
    public UiImage Picture;
    public UiText NoPictureText;
    public UiText StatusText;
    public UiButton CopyPathBtn, OpenFolderBtn;
    /// <summary>The largest size the picture takes, in canvas units.</summary>
    public Vector2 PictureBox = new(300, 300);

    public string Text { get; private set; } = "";
    public string Link { get; private set; } = "";
    public string ImagePath { get; private set; } = "";
    public bool IsOpen => View.ActiveSelf;
    private TextTable Words => TextTable.Of(Scene);

    public void Share(string text, string link, string imagePath)
    {
        Log.Line($"Share: {text} {link} {imagePath}");
        Text = text ?? "";
        Link = link ?? "";
        ImagePath = imagePath ?? "";
        MessageText.Text = Link.Length > 0 ? Text + "\n" + Link : Text;
        StatusText.Text = "";
        ShowPicture();
        CopyPathBtn.Interactable = ImagePath.Length > 0;
        // Folder is "" without a path, and Directory.Exists is false for that, so the button is
        // off then too.
        OpenFolderBtn.Interactable = Directory.Exists(Folder);
        View.SetActive(true);
    }

    /// <summary>
    /// A bare file name has no directory part and a root path gives null; both end up as "".
    /// </summary>
    private string Folder => ImagePath.Length > 0 ? Path.GetDirectoryName(ImagePath) ?? "" : "";

    private void ShowPicture()
    {
        // Drops the picture of the previous share, which would otherwise stay set when this one
        // has no readable image.
        Picture.Sprite = null;
        Texture texture = null;
        if (ImagePath.Length > 0 && File.Exists(ImagePath))
        {
            try
            {
                texture = Functions.ReadTexture(ImagePath, 0, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line("Share sheet: cannot read " + ImagePath + ": " + e.Message);
            }
        }
        // Also false for null, when the file is missing or unreadable. Sizes above zero keep the
        // divisions below valid.
        bool shown = texture is { Width: > 0, Height: > 0 };
        Picture.GameObject.SetActive(shown);
        NoPictureText.GameObject.SetActive(!shown);
        if (!shown) return;
        Picture.Sprite = Sprite.FromTexture("share.picture", texture);
        // The smaller ratio fits both sides and keeps the proportions. In a 300 by 300 box, 600 by
        // 1200 gives k = 0.25 and 150 by 300; a small picture is enlarged.
        float k = MathF.Min(PictureBox.X / texture.Width, PictureBox.Y / texture.Height);
        Picture.GetComponent<RectTransform>().SizeDelta = new Vector2(texture.Width * k, texture.Height * k);
    }

    public void CopyText()
    {
        StatusText.Text = Scene.Services.System.CopyToClipboard(Link.Length > 0 ? Text + " " + Link : Text)
            ? Words[TextId.ShareTextCopied]
            : Words[TextId.ShareTextNotCopied];
    }

    public void CopyImagePath()
    {
        if (ImagePath.Length == 0) return;
        StatusText.Text = Scene.Services.System.CopyToClipboard(ImagePath)
            ? Words[TextId.SharePathCopied]
            : Words[TextId.SharePathNotCopied];
    }

    public void OpenFolder()
    {
        // Checked again at the tap, as the folder may have gone since Share set the button.
        var folder = Folder;
        if (!Directory.Exists(folder))
        {
            StatusText.Text = Words[TextId.ShareNoFolder];
            return;
        }
        Scene.Services.System.OpenFolder(folder);
        StatusText.Text = Words[TextId.ShareOpening];
    }

    /// <summary>
    /// The stored values and picture stay until the next Share replaces them.
    /// </summary>
    public void Close() => View.SetActive(false);
}

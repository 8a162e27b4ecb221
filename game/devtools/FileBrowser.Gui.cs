/*
 * Draws the file browser's window on each gui pass while it is active and turns input into calls
 * such as PathButton, PlaceButton, TypeFilename and PressOk. OnGui settles the skin, rebuilds the
 * styles, computes the widths and then draws from top to bottom and left to right, with the dialog
 * last. That order matters, because each step uses the measures and positions left by the one
 * before. The two lists share one selection: choosing a directory clears the chosen file, and the
 * reverse. A change of directory waits until the end of the pass, so the arrays being drawn stay
 * in step with their indices.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

// The window's drawing: the path row, the places, the two lists, the bottom row, the preview and the dialog.
public sealed partial class FileBrowser
{
    private void BuildStyles()
    {
        // The skin must be set by now; OnGui sees to that. The styles are rebuilt each pass, so a
        // changed image or row height shows on the next one.
        var s = skin!;
        // _uninitColor marks a colour nobody has chosen. It is replaced by the skin's colour once
        // and then kept, even if the skin changes later.
        if (itemHoverTextColor == _uninitColor) itemHoverTextColor = s.Label.HoverTextColor;
        if (itemSelectedTextColor == _uninitColor) itemSelectedTextColor = s.Label.OnTextColor;
        styleListItem = s.Find("List Item") ?? s.Label.Copy();
        styleListItem.Alignment = GuiAlign.Left;
        styleListItem.HoverTextColor = itemHoverTextColor;
        styleListItem.HoverBackground = new Color(1, 1, 1, 0.08f);
        if (itemHoverImage != null) styleListItem.HoverImage = itemHoverImage;
        styleListItem.OnTextColor = itemSelectedTextColor;
        styleListItem.OnBackground = new Color(0.95f, 0.7f, 0.25f, 0.35f);
        if (itemSelectedImage != null) styleListItem.OnImage = itemSelectedImage;
        styleDirsTop = s.Label.Copy();
        styleDirsTop.Alignment = GuiAlign.Center;
        styleDirsTop.FixedHeight = s.Button.FixedHeight;
        styleDirsTop.PaddingLeft = styleDirsTop.PaddingRight = styleDirsTop.PaddingTop = styleDirsTop.PaddingBottom = 5;
        styleDirsTop.MarginBottom = 10;
        styleDirsTopBut = s.Button.Copy();
        styleDirsTopBut.PaddingLeft = styleDirsTopBut.PaddingRight = 10;
        styleDirsTopBut.MarginBottom = 10;
        // Both row styles are copied only after the shared list style is complete, as later
        // changes to it would not reach them. Their fixed heights also set the scroll length of
        // the lists.
        styleDirsBrowser = styleListItem.Copy();
        styleDirsBrowser.FixedHeight = dirsHeight;
        styleFileBrowser = styleListItem.Copy();
        styleFileBrowser.FixedHeight = filesHeight;
        stylePreviewer = s.Label.Copy();
        stylePreviewer.Alignment = GuiAlign.Center;
        stylePreviewTitle = s.Label.Copy();
        stylePreviewTitle.Alignment = GuiAlign.UpperCenter;
        placesIconStyle = s.Button.Copy();
        placesIconStyle.FixedWidth = placesIconStyle.FixedHeight = _placesSize;
        placesLabelStyle = s.Label.Copy();
        placesLabelStyle.PaddingTop = 0;
        placesLabelStyle.FixedWidth = 55;
        placesLabelStyle.FontSize = 12;
    }

    public void OnGui(DevGui gui)
    {
        if (!isActive || __ignoreGUI) return;
        _hasActive = true;
        // Without a preset skin, the first active pass adopts the gui's own and puts the cursor in
        // the filename field. A skin set beforehand skips both steps.
        if (skin == null)
        {
            skin = gui.skin;
            gui.FocusControl(FilenameField);
        }
        var previousSkin = gui.skin;
        gui.skin = skin;
        BuildStyles();
        var r = screenRect;
        bool places = showPlaces && dirExplorer;
        // The places column is as wide as its "My Docs" label plus padding, and zero when hidden.
        // Measuring needs placesLabelStyle, so BuildStyles has to run first.
        int p = places ? extraPaddingPlaces + (int)gui.MeasureText("My Docs", placesLabelStyle.FontSize).X : 0;
        windowPadding = (int)(skin.Window.PaddingLeft - skin.Window.OverflowLeft);
        // What is left for the lists and preview once the frame, box padding and places column are
        // taken off. A 900-pixel window with windowPadding 10, box padding 4 without overflow, p
        // 80 and extraPadding 16 leaves 900 - 20 - 24 - 80 - 16 = 760.
        availableSpace = (int)(r.Width - 2 * windowPadding - 6 * (skin.Box.PaddingLeft - skin.Box.OverflowLeft) - p - extraPadding);
        gui.Window(r, FileNames.Escape(title));

        bool modal = Modal;
        float x0 = r.X + windowPadding, y = r.Y + skin.Window.PaddingTop;
        gui.enabled = !modal;

        if (dirExplorer)
        {
            float x = x0;
            for (int i = 0; i < currentDirectoryParts.Length; i++)
            {
                string label = FileNames.Escape(currentDirectoryParts[i]);
                float w = Math.Max(24, gui.MeasureText(label, styleDirsTopBut.FontSize).X + 20);
                var cell = new RectF(x, y, w, styleDirsTop.FixedHeight);
                // The last part is the current directory and so plain text; the earlier ones are
                // buttons leading up to that level. Drawing stops once the next cell would start
                // within 40 pixels of the right edge, so the tail of a long path is not shown.
                if (i == currentDirectoryParts.Length - 1) gui.Label(cell, label, styleDirsTop);
                else if (gui.Button(cell, label, styleDirsTopBut)) PathButton(i);
                x += w + 2;
                if (x > r.XMax - 40) break;
            }
            y += styleDirsTop.FixedHeight + styleDirsTop.MarginBottom;
        }

        // The width is split into 2 shares for directories, 3 for files and about 3 for the
        // preview, or 3 and 3 without the directory list. With 760 available, u is 95: directories
        // get 190 and files 285.
        float u = availableSpace / (dirExplorer ? 8f : 6f);
        float bottomH = 40;
        float listH = r.YMax - y - bottomH - 10;
        styleFileBrowser.FixedWidth = 3 * u - 2 * (int)skin.VerticalScrollbarWidth;
        // The sound pane depends on the widths just computed and on the screen size, so it is
        // placed again on each pass while it is enabled.
        if (soundPreviewer is { Enabled: true }) UpdateSoundPreviewRect();
        float cx = x0;
        if (places)
        {
            float py = y;
            for (int i = 0; i < placesList.Length; i++)
            {
                var pl = placesList[i];
                var button = new RectF(cx, py, _placesSize, _placesSize);
                // A place without an icon shows the first letter of its name, so that name must
                // not be empty.
                if (gui.Button(button, new GuiContent(pl.icon == null ? pl.name[..1] : "", pl.icon), placesIconStyle)) PlaceButton(i);
                gui.Label(new RectF(cx - 4, py + _placesSize, placesLabelStyle.FixedWidth + 8, 18), pl.name, placesLabelStyle);
                py += _placesSize + 22;
            }
            cx += p;
        }
        if (dirExplorer)
        {
            var view = new RectF(cx, y, 2 * u, listH);
            scrollPosition1 = gui.BeginScrollView(view, scrollPosition1, directoriesWithImages.Length * styleDirsBrowser.FixedHeight);
            int chosen = GUILayoutx.SelectionList(gui, new RectF(0, 0, 2 * u - skin.VerticalScrollbarWidth, 0), selectedDirectory, directoriesWithImages, styleDirsBrowser,
                DirectoryDoubleClickCallback, null);
            gui.EndScrollView();
            // Only a newly chosen directory clears the file; -1 or an unchanged index leaves it
            // alone. This list is drawn first, so the file list already sees the cleared value in
            // the same pass.
            if (chosen != selectedDirectory && chosen >= 0) selectedFile = -1;
            selectedDirectory = chosen;
            cx += 2 * u + 6;
        }
        {
            var view = new RectF(cx, y, 3 * u, listH);
            if (filesWithImages.Length > 0)
            {
                scrollPosition2 = gui.BeginScrollView(view, scrollPosition2, filesWithImages.Length * styleFileBrowser.FixedHeight);
                // The old index is kept because selectedFile is overwritten before the comparison
                // that decides whether to drop the directory selection.
                int before = selectedFile;
                int chosen = GUILayoutx.SelectionList(gui, new RectF(0, 0, styleFileBrowser.FixedWidth, 0), selectedFile, filesWithImages, styleFileBrowser,
                    FileDoubleClickCallback, FileSingleClickCallback);
                gui.EndScrollView();
                selectedFile = chosen;
                if (chosen >= 0 && chosen != before) selectedDirectory = -1;
            }
            else
            {
                gui.Box(view);
                gui.Label(new RectF(cx, y + 10, 3 * u - 30, styleDirsTop.FixedHeight), "No entries", styleDirsTop);
            }
            cx += 3 * u + 6;
        }
        DrawPreview(gui, new RectF(cx, y, r.XMax - cx - windowPadding - 15, listH));

        // Bottom row.
        float by = r.YMax - bottomH;
        float bx = r.X + windowPadding;
        if (showTextInput)
        {
            bx += 180;
            gui.Label(new RectF(bx, by, 80, 28), "Filename: ");
            bx += 80;
            // The field takes what the two buttons leave, at 86 pixels each with their gap. In a
            // window from 0 to 900 with padding 10 it starts at 270 and is 428 wide, putting
            // Cancel at 718, the same place as without the field. Below the 80-pixel minimum the
            // buttons move right instead.
            float fw = Math.Max(80, r.XMax - windowPadding - bx - 20 - 2 * 86);
            string text = gui.TextField(FilenameField, new RectF(bx, by, fw, 28), typedFilename);
            if (text != typedFilename) TypeFilename(text);
            bx += fw + 20;
        }
        else bx = r.XMax - windowPadding - 2 * 86;
        // OK is only drawn when Cancel was not pressed in this pass, so a single pass cannot do
        // both.
        if (gui.Button(new RectF(bx, by, 80, 28), "Cancel")) Cancel();
        else
        {
            gui.enabled = OkEnabled;
            if (gui.Button(new RectF(bx + 86, by, 80, 28), okButtonString)) PressOk();
        }
        gui.enabled = true;

        // Modal is read again here, so a dialog raised by a press earlier in this pass is drawn at
        // once.
        if (Modal) DrawDialog(gui);
        gui.skin = previousSkin;
        // A directory picked in this pass is listed once the pass is over.
        if (newDirectory != null && newDirectory != currentDirectory) SwitchDirectory();
    }

    private void DrawPreview(DevGui gui, RectF pane)
    {
        // An enabled sound previewer takes this area for itself, and a pane under 40 pixels wide
        // is left out. Otherwise a picture goes before text.
        if (pane.Width < 40 || soundPreviewer is { Enabled: true }) return;
        if (previewTexture is { } tex)
        {
            gui.Box(pane);
            gui.ImageFit(new RectF(pane.X + 6, pane.Y + 30, pane.Width - 12, pane.Height - 36), tex);
            gui.Label(new RectF(pane.X, pane.Y + 4, pane.Width, 22), $"{tex.Width} x {tex.Height}", stylePreviewTitle);
        }
        else if (previewText.Length > 0)
        {
            var lines = previewText.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            scrollPosition3 = gui.BeginScrollView(pane, scrollPosition3, lines.Length * 16 + 8);
            var small = new GuiStyle { FontSize = 13, PaddingLeft = 6 };
            var visible = gui.VisibleContent();
            for (int i = 0; i < lines.Length; i++)
            {
                var row = new RectF(0, 4 + i * 16, pane.Width, 16);
                // Rows wholly outside the visible part are skipped, which keeps long texts cheap
                // to draw. With 320 to 820 visible, rows 19 to 51 are drawn. If no visible area is
                // reported, all rows are.
                if (visible is { } v && (row.YMax < v.Y || row.Y > v.YMax)) continue;
                // The replacement runs on the escaped text, where it turns a backslash followed by
                // t into four spaces, so it must come after Escape.
                gui.Label(row, FileNames.Escape(lines[i]).Replace("\\t", "    ", StringComparison.Ordinal), small);
            }
            gui.EndScrollView();
        }
    }

    private void DrawDialog(DevGui gui)
    {
        int w = Screen.Width, h = Screen.Height;
        var box = new RectF(w / 2 - 200, h / 2 - 50, 400, 100);
        gui.enabled = true;
        gui.Box(box, skin!.Window);
        // The index check guards the array access; without a chosen file, or for an overwrite or
        // an error, the text comes from userError.
        string message = deleteSelected && selectedFile >= 0 ? "Delete " + filesWithImages[selectedFile].Text + "?" : userError;
        gui.Label(new RectF(box.X + 10, box.Y + 10, box.Width - 20, styleDirsTop.FixedHeight), message, styleDirsTop);
        // A question gets Confirm and Cancel. A plain message gets one Ok button, which closes
        // through DialogCancel because there is nothing to carry out.
        if (deleteSelected || overwriteSelected)
        {
            if (gui.Button(new RectF(box.X + 110, box.YMax - 40, 80, 28), "Confirm", styleDirsTopBut)) DialogConfirm();
            else if (gui.Button(new RectF(box.X + 210, box.YMax - 40, 80, 28), "Cancel", styleDirsTopBut)) DialogCancel();
        }
        else if (gui.Button(new RectF(box.X + 160, box.YMax - 40, 80, 28), "Ok", styleDirsTopBut)) DialogCancel();
    }

    /// <summary>Places the sound pane in the right-hand part of the window, as fractions of the screen.</summary>
    internal void UpdateSoundPreviewRect()
    {
        if (soundPreviewer == null) return;
        // The minimum of 1 avoids dividing by zero when the screen has no size.
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        // Three shares less 30 pixels, using the availableSpace of the latest OnGui pass: 760 / 8
        // * 3 - 30 = 255. With a window at 100, 900 wide, padding 10 and a 1280 screen, the pane
        // starts at 720 / 1280 = 0.5625.
        float b = availableSpace / (dirExplorer ? 8f : 6f) * 3 - 30;
        var r = screenRect;
        soundPreviewer.viewRect = new RectF((r.X + r.Width - b - windowPadding - 15) / w, (r.Y + soundPreviewVertOffset) / h, b / w, (r.Height - 2 * soundPreviewVertOffset) / h);
    }
}

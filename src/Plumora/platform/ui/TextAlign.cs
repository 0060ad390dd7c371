/*
 * Lists the alignments a Text takes, Center being its constructor's default.
 */
namespace Plumora.Platform.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

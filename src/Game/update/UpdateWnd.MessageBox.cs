using UI;

namespace Game;

public sealed partial class UpdateWnd
{
    /// <summary>
    /// The modal box of a failed step: one text and one button. A click runs the box's action
    /// first (it sends the user message that repeats the step) and then hides the box, so the
    /// retried step may already have sent its first messages when the box closes.
    /// </summary>
    public sealed class MessageBox
    {
        RichTextField? _content;
        Action? _clickOK;
        Window? _window;

        /// <summary>The box's window (null after <see cref="Dispose"/>).</summary>
        public Window? Window => _window;

        /// <summary>The text shown now.</summary>
        public string Content => _content?.Text ?? "";

        /// <summary>The button "n4".</summary>
        public Element? Button { get; private set; }

        public bool IsShowing => _window?.IsShowing == true;

        public void Create()
        {
            var view = UiPackage.CreateObject(PackageName, "messagebox") as UiComponent
                ?? throw new InvalidDataException($"The UI package {PackagePath} has no component \"messagebox\".");
            _window = new Window { Name = "MessageBox", ContentPane = view };
            _window.Center();
            _window.Modal = true;
            _content = view.GetChild("n3") as RichTextField;
            Button = view.GetChild("n4");
            Button?.On(UiEventKind.Click, OnClickYes);
        }

        /// <summary>Shows the text with its action; a box already open takes the new text and action.</summary>
        public void Show(string content, Action? clickOK)
        {
            if (_content is not null) _content.Text = content;
            _clickOK = clickOK;
            _window?.Show();
        }

        void OnClickYes()
        {
            _clickOK?.Invoke();
            Hide();
        }

        public void Hide()
        {
            if (_content is not null) _content.Text = "";
            _clickOK = null;
            _window?.Hide();
        }

        public void Dispose()
        {
            _window?.Dispose();
            _window = null;
        }
    }
}

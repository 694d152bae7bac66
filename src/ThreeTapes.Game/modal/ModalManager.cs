using ThreeTapes.Engine;

namespace Tervane.UI.Modal;

/// <summary>
/// Turns an identifier into a dialog on screen: looks the template up in the catalogue, makes a copy under
/// this object and hands it its content. Other code reaches the manager enabled last through the static
/// <c>Show</c> operations. Dialogs are children of this object; the manager keeps no list of them.
/// </summary>
public class ModalManager : Component
{
    internal const string MissingTemplatePrefix = "Error! Failed to get a modal prefab with the identifier: ";
    internal const string MissingTemplateSuffix = ". Ensure that the identifier matches the one in the database";
    internal const string NoManagerLine =
        "Error! No ModalManager is enabled. Ensure that an active scene object carries an enabled ModalManager before showing a modal";

    [EditorField, HelpText("The modal database reference, all modals will be retrieved from this database")]
    private ModalDatabase? m_ModalDatabase = null; // set from the scene file

    [EditorField, HelpText("The identifier of the default modal")]
    private string? m_DefaultIdentifier = "Default";

    private static ModalManager? s_Instance;

    /// <summary>The current manager, for tools and tests.</summary>
    internal static ModalManager? Current => s_Instance;

    /// <summary>Shows the default dialog of the current manager with a title and a body.
    /// The buttons array is kept by the dialog, not copied. Returns the dialog, or null (with one line in the
    /// manager's log). With no current manager it throws <see cref="InvalidOperationException"/>, see below.</summary>
    public static Modal? Show(string? title, string? body, ModalButton[]? buttons)
    {
        var manager = CurrentOrReport();
        var content = new GenericModalContent { Title = title, Body = body };
        return manager.ShowModal(manager.m_DefaultIdentifier, content, buttons);
    }

    /// <summary>Shows the dialog of an identifier through the current manager. Returns the dialog, or null.</summary>
    public static Modal? Show(string? identifier, ModalContent? content, ModalButton[]? buttons) =>
        CurrentOrReport().ShowModal(identifier, content, buttons);

    [BeforeFirstScene]
    private static void DomainReset() => s_Instance = null;

    protected override void OnEnabled() => s_Instance = this;

    // Only our own claim is given up: disabling a manager that is no longer current leaves the current one working.
    protected override void OnDisabled()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    // With no current manager a static entry point has no game to log through (no class-wide slot points at
    // one): the caller is told instead, and the engine's guard around game code writes the line into the log of
    // the game that asked.
    private static ModalManager CurrentOrReport()
    {
        var manager = s_Instance;
        if (manager is not null && EngineObject.Exists(manager) && manager.IsRunning) return manager;
        throw new InvalidOperationException(NoManagerLine);
    }

    private Modal? ShowModal(string? identifier, ModalContent? content, ModalButton[]? buttons)
    {
        if (m_ModalDatabase is null)
        {
            Log.Error($"Error! The ModalManager on {Object.Path} has no modal database. Ensure that m_ModalDatabase references a ModalDatabase asset");
            return null;
        }
        var template = m_ModalDatabase.GetModalTemplate(identifier);
        if (!EngineObject.Exists(template))
        {
            Log.Error(MissingTemplatePrefix + identifier + MissingTemplateSuffix);
            return null;
        }

        var copy = Spawn(template!, Object);
        var modal = copy.Get<Modal>();
        if (modal is null)
        {
            // The copy already hangs under the manager: take it away again so nothing half-made stays on screen.
            Destroy(copy);
            Log.Error($"Error! The modal prefab with the identifier: {identifier} has no Modal component on its root object. Ensure that the root of the prefab carries a Modal");
            return null;
        }
        modal.Show(content, buttons);
        return modal;
    }
}

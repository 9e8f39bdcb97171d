using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The evaluation window as far as the mission road needs it: it takes the run's result and,
/// when it finishes, reports the stars reached. Its timeline and rewards come with the window itself.
/// </summary>
public partial class EvalDialog : SceneComponent
{
    /// <summary>What the opener hands to <see cref="Init"/>.</summary>
    public class EvalDialogDescriptor
    {
        public ResourceBundle score;

        /// <summary>Viewport points of the four resource bars, Planet, Manpower, Assets, SuperPower.</summary>
        public Vec3[]? pillarViewportFlyDestinations;

        public EvalDialogDescriptor(ResourceBundle score)
        {
            this.score = score;
        }
    }

    /// <summary>Raised with the number of stars reached (0 to 3).</summary>
    public delegate void OnFinishDelegate(int stars);

    [NonSerialized] public OnFinishDelegate? onFinishDelegates;
    [NonSerialized] public EvalDialogDescriptor? descriptor;
    [NonSerialized] public string? didYouKnowTerm;

    public void Init(EvalDialogDescriptor? desc) => descriptor = desc;

    public void setDidYouKnowTerm(string? term) => didYouKnowTerm = term;
}

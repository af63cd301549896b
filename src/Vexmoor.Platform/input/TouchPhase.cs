/*
 * Classifies a touch by matching its id and position against the previous poll.
 */
namespace Vexmoor.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended }

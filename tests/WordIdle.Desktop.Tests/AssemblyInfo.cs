// The host tests open real SDL windows on one X display and SDL's video and audio state is process-wide:
// they run one at a time (the worlds themselves no longer share anything).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

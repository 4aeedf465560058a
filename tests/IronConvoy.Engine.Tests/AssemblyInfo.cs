// Tests run in parallel: every host keeps its state (input, screen, preferences, resources) to itself, the current
// host is per thread, and log captures hear only their own flow of work. Tests that change process-wide settings (the
// application data folder) share the ProcessWide collection, which runs alone.

// Tests run in parallel: each fixture's host owns its preferences, publisher bridge, input and level objects,
// the current host is per thread, and log captures hear only their own flow of work.

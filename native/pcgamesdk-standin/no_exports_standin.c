/*
 * Intentionally exports nothing (symbols are hidden by default in this build): a library that
 * loads but lacks every entry point the bridges look for.
 */
int no_exports_standin_placeholder;

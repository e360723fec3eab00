// Audits pages for quality in a Chromium that is already running, one page after another, on a phone
// and on a desktop: node page-quality.mjs LIGHTHOUSE_MODULE DEBUGGING_PORT CATEGORIES URL...
// Prints one JSON array: for each page and form factor, the categories' scores and every audit they weigh.
import path from 'node:path';
import { pathToFileURL } from 'node:url';

const [lighthouseModule, port, categories, ...urls] = process.argv.slice(2);
const moduleUrl = file => pathToFileURL(file).href;
const { default: lighthouse } = await import(moduleUrl(lighthouseModule));
const { default: desktop } = await import(moduleUrl(path.join(path.dirname(lighthouseModule), 'config', 'desktop-config.js')));

// Only the categories asked for, and no waiting after the load: these pages are done once loaded,
// and the waits matter only to speed figures.
const settings = {
  onlyCategories: categories.split(','),
  disableFullPageScreenshot: true,
  pauseAfterFcpMs: 0,
  pauseAfterLoadMs: 0,
  networkQuietThresholdMs: 0,
  cpuQuietThresholdMs: 0,
};
const formFactors = {
  mobile: { extends: 'lighthouse:default', settings },
  desktop: { extends: 'lighthouse:default', settings: { ...desktop.settings, ...settings } },
};

const reports = [];
for (const url of urls) {
  for (const [formFactor, config] of Object.entries(formFactors)) {
    const { lhr } = await lighthouse(url, { port: Number(port), logLevel: 'error' }, config);
    if (lhr.runtimeError) {
      throw new Error(`${url} (${formFactor}): ${lhr.runtimeError.message}`);
    }
    const weighed = Object.values(lhr.categories).flatMap(c => c.auditRefs.map(r => lhr.audits[r.id]));
    reports.push({
      url,
      formFactor,
      scores: Object.fromEntries(Object.values(lhr.categories).map(c => [c.id, c.score])),
      audits: weighed.map(a => ({ id: a.id, title: a.title, score: a.score, mode: a.scoreDisplayMode })),
    });
  }
}
process.stdout.write(JSON.stringify(reports));
// The audit leaves timers behind that would keep node running for seconds more.
process.exit(0);

// Validates every package file given on the command line with the Khronos glTF validator and prints one
// JSON line per file: {"file", "errors", "warnings", "messages"}. Exit code 0 when every file was read.
'use strict';
const fs = require('fs');
const validator = require('gltf-validator');

async function main() {
  const files = process.argv.slice(2);
  let failed = false;
  for (const file of files) {
    try {
      const data = new Uint8Array(fs.readFileSync(file));
      const report = await validator.validateBytes(data, { maxIssues: 50, format: 'glb' });
      const issues = report.issues;
      const messages = issues.messages
        .filter(m => m.severity <= 1)
        .map(m => `${m.severity === 0 ? 'error' : 'warning'} ${m.code} ${m.pointer || ''} ${m.message}`);
      console.log(JSON.stringify({ file, errors: issues.numErrors, warnings: issues.numWarnings, messages }));
    } catch (e) {
      failed = true;
      console.log(JSON.stringify({ file, errors: -1, warnings: 0, messages: [String(e)] }));
    }
  }
  process.exit(failed ? 1 : 0);
}

main();
